/*
 * StartWave stores the registry, prepares the wave rows and the hit point factor, then starts the
 * SpawnWaves coroutine on the battle. Frame by frame that coroutine advances CurrentWaveTime and
 * passes due waves to SpawnEnemies, which fills one shared queue, places the bottom enemy and
 * hands it the queue for the rest of the column. SpawnEnemy takes enemies from the pools,
 * OnEnemyDeath and Clear give them back, and JoinWave and LeaveWave keep the per-wave lists.
 * StartWave has to come first, because Root throws until a registry is stored.
 */
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;

namespace Kestavon.Battle;

/// <summary>
/// Turns the design tables of one stage into the enemies of a battle: builds the stage's waves, runs the wave
/// clock, spawns each wave as one column of stacked enemies at the spawn point, keeps a pool per enemy type index,
/// counts the stage's enemies and shows the wave warning once.
/// </summary>
public class EnemySpawner
{
    /// <summary>Which enemy template serves which enemy type index.</summary>
    public readonly record struct EnemyAssign(int index, GameObject template);

    /// <summary>One enemy to spawn.</summary>
    public struct EnemySpawnData
    {
        public int hp;
        public int type;
        public float moveSpeed;
        /// <summary>
        /// Index of the entry in the wave's hp list. Dropped entries leave gaps: if entry 1 cannot
        /// be spawned, the column carries 0, 2, 3.
        /// </summary>
        public int order;
        public int value1;
        /// <summary>
        /// Id of the wave, shared by its whole column and not unique per enemy; it is the value
        /// JoinWave groups by.
        /// </summary>
        public int uniqueId;
    }

    public const int PoolSize = 5;
    public const float WarningSeconds = 1.7f;

    public List<EnemyAssign> BlockTypeTemplates = new();
    public Dictionary<int, TemplatePool<EnemyUnitBlock>> BlockPool = new();
    public HashSet<EnemyUnitBlock> SpawnedEnemies = new();
    /// <summary>
    /// Lowered only after SpawnEnemies returns, so during a wave's own spawn it still counts that
    /// wave.
    /// </summary>
    public int RemainingWavesToSpawn;
    public float CurrentWaveTime;
    public float WarningAppearTime;
    public bool CanShowWarning;
    public float WaveSpawnTimescale = 1f;
    public float EnemyMovementTimescale = 1f;
    public float EnemyDifficultyScaleHp = 1f;
    public int UniqueId;
    public Transform? EnemySpawnRoot;
    public InGameBattle? Battle;
    public StateAnimator? WarningAnimator;
    public RoutineHandle WarningOffTimer;
    public List<WaveInfoData> CurrentWaves = new();
    public int CurrentStageTotalEnemyCount = -1;
    public float PlayerGroupXPosition;

    /// <summary>The live enemies of each wave id: what an enemy of the wave can land on.</summary>
    public readonly Dictionary<int, List<EnemyUnitBlock>> WaveMembers = new();
    /// <summary>The colliders of the ground line.</summary>
    public List<Collider2D> Grounds = new();

    private readonly Queue<EnemySpawnData> _queue = new();
    /// <summary>
    /// Reused by Clear to walk a copy of SpawnedEnemies without allocating a list each time.
    /// </summary>
    private readonly List<EnemyUnitBlock> _scratch = new();
    private Action? _hideWarning;

    // ---- what the spawner uses: the registry its battle hands it when a stage starts ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the spawner has not started a stage");

    // ---- starting a stage ----

    public void StartWave(GameRoot root, int chapterIndex, int stageIndex)
    {
        // Comes first because the calls below read Root.
        _root = root;
        UniqueId = 0;
        Battle = root.InGameSystem.Battle;
        PlayerGroupXPosition = Battle?.PlayerBlockGroup?.Transform.Position.X ?? 0f;
        // The callback reads the CurrentWaves field when it runs, so a call after the waves are
        // built shows the new list. A call before that is made good by the second Set further
        // down.
        var bottom = Root.UISystem.GetUI<PopupInGameBottom>(ui =>
        {
            TakeBanner(ui as PopupInGameBottom);
            (ui as PopupInGameBottom)?.ViewComponent?.Set(CurrentWaves);
        });
        if (bottom != null) TakeBanner(bottom);
        CurrentStageTotalEnemyCount = -1;
        CurrentWaves = GetWaveInfoDatas(chapterIndex, stageIndex);
        // Counts the hp entries of CurrentWaves, so it has to follow the assignment above; the
        // extra enemies are then included.
        CurrentStageTotalEnemyCount = GetCurrentStageEnemyCount();
        EnemyDifficultyScaleHp = GetEnemyDifficultyScaleHp(stageIndex);
        RemainingWavesToSpawn = CurrentWaves.Count;
        bottom?.ViewComponent?.Set(CurrentWaves);
        // The coroutine needs an active battle object. It yields once before its first spawn, so
        // no wave appears inside this call.
        if (Battle != null && Battle.GameObject.ActiveInHierarchy) Battle.StartCoroutine(SpawnWaves(CurrentWaves));
    }

    /// <summary>
    /// Null is accepted and leaves the spawner without a banner, in which case ShowWarning does
    /// nothing.
    /// </summary>
    private void TakeBanner(PopupInGameBottom? bottom)
    {
        WarningAnimator = bottom?.WarningAnimator;
        KvUtility.SetActiveCheck(WarningAnimator?.GameObject, false);
    }

    /// <summary>The stage's waves as new rows: ordered by appear time, open hit points generated, extra enemies
    /// appended to late all-plain waves.</summary>
    public List<WaveInfoData> GetWaveInfoDatas(int chapterIndex, int stageIndex)
    {
        var stageRow = Tables.Get<BlockChapterStageInfo>()?.GetData((chapterIndex, stageIndex));
        // A missing stage row is reported but does not stop the build: generated hit points then
        // use 100 percent, nothing is added to waves, and the warning stays off.
        if (stageRow == null) InGameBattle.ReportMissingRow(_root, "BlockChapterStageInfo", $"{chapterIndex}-{stageIndex}");
        var waveType = stageRow != null ? Tables.Get<WaveTypes>()?.GetData(stageRow.wave_type) : null;
        // The tables hold times in hundredths of a second: 250 becomes 2.5 s. Zero turns the
        // warning off.
        WarningAppearTime = (stageRow?.warning_time ?? 0) * 0.01f;
        CanShowWarning = WarningAppearTime > 0;

        var waveTable = Tables.Get<WaveInfo>();
        var result = new List<WaveInfoData>();
        // ClampToAuthoredStage falls back to the first row, so an empty table has to leave here.
        if (waveTable == null || waveTable.mDataList.Count == 0) return result;
        (int chapter, int stage) = ClampToAuthoredStage(waveTable.mDataList, chapterIndex, stageIndex);

        var user = Root.UserData;
        var rng = GameServices.RollsOf(Root.GameObject.World);
        int n = ProjectUtility.GetAbsoluteStageNumber(user.Chapteridx, user.Stageidx.Value);
        int a = (int)Root.TrainingSystem.GetLevelBuffValue(TrainingSystem.TrainingType.BlockAttackIncrease, n);
        float c = Root.CardSystem.CalculateBuffedValueFromCard(CardSystem.CardType.IncreaseAttackPercent, a);
        // Attack basis for generated hit points: the training value plus the card bonus computed
        // from it, with the fraction cut off.
        int b = (int)(a + c);

        // Rows are copied because the loop below overwrites and extends their hp lists; without
        // the copy, each stage start would change the shared table.
        foreach (var row in waveTable.mDataList)
            if (row.chapter == chapter && row.stage == stage) result.Add(Copy(row));
        // A stable sort: rows with equal times keep their table order.
        var sorted = result.OrderBy(r => r.unit_appear_time).ToList();

        for (int w = 0; w < sorted.Count; w++)
        {
            var wave = sorted[w];
            int position = w + 1;
            for (int i = 0; i < wave.hp.Count; i++)
            {
                int h = wave.hp[i];
                // A negative entry means the hit points are generated. The stage's flat increase
                // is added afterwards, to authored and generated values alike.
                if (h < 0) h = GeneratedHp(rng, b, wave.unit_appear_time * 0.01f, waveType);
                wave.hp[i] = h + (stageRow?.enemy_hp_increase ?? 0);
            }
            int extra = stageRow?.enemy_count_increase ?? 0;
            if (stageRow != null && position >= stageRow.enemy_count_increase_wave && extra > 0 && wave.hp.Count > 0
                && wave.enemy_type.All(t => t == 1))
            {
                // Read after the loop above, so it already holds the stage increase. Each extra
                // enemy rolls around this same value rather than around the one before it. The
                // type list is not extended; SpawnEnemies repeats its last entry for the added
                // ones.
                int last = wave.hp[^1];
                for (int k = 0; k < extra; k++) wave.hp.Add(System.Math.Max(1, last + ProjectUtility.RandomRange(rng, -2, 3)));
            }
        }
        return sorted;
    }

    /// <summary>A stage beyond the authored waves replays the last authored stage: the pair is clamped as one
    /// (a later stage of an authored chapter keeps its chapter and replays that chapter's last stage).</summary>
    public static (int chapter, int stage) ClampToAuthoredStage(List<WaveInfoData> rows, int chapter, int stage)
    {
        // Finds the greatest (chapter, stage) pair not above the requested one, whatever the row
        // order. With rows (1,1), (1,2) and (2,1), a request for (1,5) gives (1,2) and one for
        // (3,1) gives (2,1).
        int bestChapter = -1, bestStage = -1;
        foreach (var r in rows)
        {
            if (r.chapter > chapter || (r.chapter == chapter && r.stage > stage)) continue;
            if (r.chapter > bestChapter || (r.chapter == bestChapter && r.stage > bestStage))
                (bestChapter, bestStage) = (r.chapter, r.stage);
        }
        if (bestChapter < 0)
        {
            // Before the first authored stage: its waves.
            var first = rows[0];
            return (first.chapter, first.stage);
        }
        return (bestChapter, bestStage);
    }

    private static int GeneratedHp(Random rng, int attackBasis, float seconds, WaveTypesData? type)
    {
        // Picks the percentage by appear time; each limit belongs to the earlier band, so a wave
        // at exactly time_1 uses hp_0.
        int p = type == null ? 100
            : seconds <= type.time_1 ? type.hp_0
            : seconds <= type.time_2 ? type.hp_1
            : seconds <= type.time_3 ? type.hp_2
            : seconds <= type.time_4 ? type.hp_3
            : type.hp_4;
        // A basis of 200 at 150 percent gives 300 before the small random offset; the result never
        // drops below 1.
        float g = MathF.Round(attackBasis * p * 0.01f, MidpointRounding.ToEven);
        return System.Math.Max(1, (int)g + ProjectUtility.RandomRange(rng, -3, 4));
    }

    private static WaveInfoData Copy(WaveInfoData r) => new()
    {
        stage_order = r.stage_order,
        chapter = r.chapter,
        stage = r.stage,
        hp = new List<int>(r.hp),
        enemy_type = new List<int>(r.enemy_type),
        value1 = new List<int>(r.value1),
        spawn_height = r.spawn_height,
        movespeed = r.movespeed,
        unit_appear_time = r.unit_appear_time,
    };

    public int GetCurrentStageEnemyCount()
    {
        int n = 0;
        foreach (var w in CurrentWaves) n += w.hp.Count;
        return n;
    }

    /// <summary>The retry factor: 10 % less hit points per failure of this stage, down to three failures.</summary>
    public float GetEnemyDifficultyScaleHp(int stageIndex)
    {
        int failed = Root.UserData.GetRecordCount(Config.RecordCountKeys.StageFailedCount, stageIndex);
        int ratio = Define.Value("stage_retry_hp_ratio");
        int count = Define.Value("stage_retry_hp_count");
        // The ratio is in percent per counted failure. With ratio 10 and count 3, five failures
        // count as three: 1 - 10 * 3 * 0.01 = 0.7.
        return 1f - ratio * System.Math.Min(failed, count) * 0.01f;
    }

    // ---- the wave clock ----

    public IEnumerator<object?> SpawnWaves(List<WaveInfoData> waveDatas)
    {
        CurrentWaveTime = 0;
        int index = 0;
        var time = (Battle?.GameObject.World ?? Root.GameObject.World).Time;
        yield return null;
        while (index < waveDatas.Count)
        {
            CurrentWaveTime += time.DeltaTime * WaveSpawnTimescale;
            if (WarningAppearTime <= CurrentWaveTime) ShowWarning();
            // An inner loop, so waves that fall due in the same frame all spawn in it. It only
            // looks at the next wave, which is why the list must be sorted by appear time.
            while (index < waveDatas.Count && CurrentWaveTime > waveDatas[index].unit_appear_time * 0.01f)
            {
                // Set before the spawn, because SpawnEnemies stamps the current UniqueId on the
                // column.
                UniqueId = GetUniqueId();
                SpawnEnemies(waveDatas[index]);
                RemainingWavesToSpawn--;
                index++;
            }
            if (index >= waveDatas.Count) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Ids advance in steps of 50 and wrap: the first wave of a stage gets 50, and 999,950 is
    /// followed by 0.
    /// </summary>
    public int GetUniqueId() => (UniqueId + 50) % 1_000_000;

    /// <summary>Spawns one wave as a column, bottom first. A wave whose first type has no design row spawns nothing
    /// and takes its enemies off the stage's count, so the stage can still be won.</summary>
    public void SpawnEnemies(WaveInfoData wave)
    {
        // Drops entries left from an earlier wave, which would otherwise join this column.
        _queue.Clear();
        int firstType = wave.enemy_type.Count > 0 ? wave.enemy_type[0] : 0;
        var typeRow = Tables.Get<EnemyTypeInfo>()?.GetData(firstType);
        if (typeRow == null)
        {
            InGameBattle.ReportMissingRow(_root, "EnemyTypeInfo", firstType);
            DropUnspawnable(wave.hp.Count);
            return;
        }
        var types = Tables.Get<EnemyTypeInfo>();
        int dropped = 0;
        for (int i = 0; i < wave.hp.Count; i++)
        {
            // A type list shorter than the hp list repeats its last entry: with types [1, 2] and
            // four hp entries, the enemies are 1, 2, 2, 2. The value1 list below follows the same
            // rule, with 0 when it is empty.
            int t = System.Math.Min(i, wave.enemy_type.Count - 1);
            if (types?.GetData(wave.enemy_type[t]) == null)
            {
                // An entry of a type the data lacks cannot be spawned: it leaves the count instead.
                InGameBattle.ReportMissingRow(_root, "EnemyTypeInfo", wave.enemy_type[t]);
                dropped++;
                continue;
            }
            int v = wave.value1.Count == 0 ? 0 : wave.value1[System.Math.Min(i, wave.value1.Count - 1)];
            // Speed uses the row of the wave's first type for each entry, so a mixed column shares
            // one speed: movespeed 200 with speed_buff_value 150 gives 2 * 1.5 = 3.
            _queue.Enqueue(new EnemySpawnData
            {
                hp = System.Math.Max(1, (int)System.Math.Round(EnemyDifficultyScaleHp * wave.hp[i], MidpointRounding.ToEven)),
                type = wave.enemy_type[t],
                moveSpeed = wave.movespeed * 0.01f * typeRow.speed_buff_value * 0.01f,
                order = i,
                value1 = v,
                uniqueId = UniqueId,
            });
        }
        DropUnspawnable(dropped);
        if (_queue.Count == 0) return;
        var first = _queue.Dequeue();
        var enemy = SpawnEnemy(first.type);
        if (enemy == null)
        {
            // The rest of the column is spawned through its first enemy, so without it the whole
            // column is dropped. The extra 1 is the entry already dequeued.
            DropUnspawnable(_queue.Count + 1);
            _queue.Clear();
            return;
        }
        var root = EnemySpawnRoot != null ? EnemySpawnRoot.Position : Vector3.Zero;
        enemy.Transform.Position = root + new Vector3(0, enemy.SpawnsAtRootHeight ? 0 : wave.spawn_height, 0);
        enemy.Set(first);
        enemy.SpawnNextEnemy(_queue);
    }

    /// <summary>Enemies that cannot be spawned leave the stage's count: the remaining counter and the total.</summary>
    internal void DropUnspawnable(int count)
    {
        if (count <= 0) return;
        CurrentStageTotalEnemyCount -= count;
        var remaining = Root.UserData.Playerdata.RemainingEnemyCountProperty;
        remaining.Value -= count;
        // Starts the win when the drop itself empties the stage. The limit is 1 and not 0 because
        // SpawnWaves has not yet taken off the wave being spawned.
        if (remaining.Value <= 0 && SpawnedEnemies.Count == 0 && RemainingWavesToSpawn <= 1) EnemyUnitBlock.StartWin(Root);
    }

    /// <summary>An active enemy of the type from its pool (made on first use with five waiting).</summary>
    public EnemyUnitBlock? SpawnEnemy(int enemyType)
    {
        if (!BlockPool.TryGetValue(enemyType, out var pool))
        {
            pool = new TemplatePool<EnemyUnitBlock>();
            GameObject? template = null;
            foreach (var a in BlockTypeTemplates)
                if (a.index == enemyType) { template = a.template; break; }
            pool.Init(template, null, PoolSize);
            // Stored even when no template matched. The lookup happens only here, so a template
            // added later has no effect on a type that already has its pool.
            BlockPool[enemyType] = pool;
        }
        var enemy = pool.Get();
        if (enemy == null)
        {
            InGameBattle.ReportMissingRow(_root, "enemy template", enemyType);
            return null;
        }
        SpawnedEnemies.Add(enemy);
        return enemy;
    }

    public void JoinWave(EnemyUnitBlock enemy)
    {
        // Leaving first keeps an enemy in at most one wave list, even when it joins twice or its
        // UniqueId has changed.
        LeaveWave(enemy);
        if (!WaveMembers.TryGetValue(enemy.UniqueId, out var list)) WaveMembers[enemy.UniqueId] = list = new List<EnemyUnitBlock>();
        list.Add(enemy);
        enemy.JoinedWave = enemy.UniqueId;
    }

    public void LeaveWave(EnemyUnitBlock enemy)
    {
        // Uses the id recorded on joining, not the current UniqueId, so the right list is found
        // after the id changes. An enemy in no wave is left alone, which makes repeated calls
        // harmless.
        if (enemy.JoinedWave is not int id) return;
        enemy.JoinedWave = null;
        if (WaveMembers.TryGetValue(id, out var list)) list.Remove(enemy);
    }

    public void OnEnemyDeath(EnemyUnitBlock enemy)
    {
        LeaveWave(enemy);
        SpawnedEnemies.Remove(enemy);
        // Bookkeeping is done by now in either case; only an enemy still alive as an object goes
        // back to its pool, or is destroyed if its type has none.
        if (!enemy.IsAlive) return;
        if (BlockPool.TryGetValue(enemy.BlockType, out var pool)) pool.Return(enemy);
        else enemy.GameObject.Destroy();
    }

    public void Clear()
    {
        _scratch.Clear();
        // Iterates over a copy, so changes to SpawnedEnemies during the loop cannot disturb it.
        _scratch.AddRange(SpawnedEnemies);
        foreach (var e in _scratch)
        {
            e.ReturnQuietly();
            if (!e.IsAlive) continue;
            if (BlockPool.TryGetValue(e.BlockType, out var pool)) pool.Return(e);
            else e.GameObject.Destroy();
        }
        _scratch.Clear();
        SpawnedEnemies.Clear();
        foreach (var list in WaveMembers.Values) list.Clear();
        // Runs after the loop has returned the enemies, so they are in their pools by now. The
        // dictionary keeps its entries, and the next stage reuses the same pool objects.
        foreach (var pool in BlockPool.Values) pool.Clear();
        // Reads the field instead of Root, which would throw if no stage had been started.
        if (WarningOffTimer.IsRunning && _root.Exists()) _root.StopCoroutine(WarningOffTimer);
        WarningOffTimer = default;
        KvUtility.SetActiveCheck(WarningAnimator?.GameObject, false);
    }

    /// <summary>
    /// Only the scaled delta is multiplied: at a timescale of 0.5 manually updated tweens run at
    /// half speed, while those on unscaled time keep theirs.
    /// </summary>
    public void UpdateEnemyMovementTimescale(float deltaTime, float unscaledDeltaTime) =>
        DOTween.ManualUpdate(deltaTime * EnemyMovementTimescale, unscaledDeltaTime);

    /// <summary>
    /// Gives 0 at the player group's x as read in StartWave and 1 at the spawn point, without
    /// clamping. With the group at -4 and the spawn at 6, x = 1 gives 5 / 10 = 0.5.
    /// </summary>
    public float EnemyPositionAsFraction(float posX)
    {
        float spawnX = EnemySpawnRoot != null ? EnemySpawnRoot.Position.X : 0f;
        return (posX - PlayerGroupXPosition) / (spawnX - PlayerGroupXPosition);
    }

    public void ShowWarning()
    {
        // SpawnWaves calls this every frame once the time is reached. Without a banner the flag
        // stays set, so the warning can still appear if one arrives while waves are pending.
        if (!CanShowWarning || WarningAnimator == null || WarningAppearTime <= 0) return;
        CanShowWarning = false;
        // An older timer would otherwise hide the banner too early.
        if (WarningOffTimer.IsRunning) Root.StopCoroutine(WarningOffTimer);
        WarningAnimator.GameObject.SetActive(true);
        WarningAnimator.Play("Warning", 0, 0f);
        // Created once and reused; it reads WarningAnimator when it fires, so it hides whichever
        // banner is current then.
        _hideWarning ??= () =>
        {
            WarningOffTimer = default;
            KvUtility.SetActiveCheck(WarningAnimator?.GameObject, false);
        };
        WarningOffTimer = Root.WaitTimeAndCallback(WarningSeconds, _hideWarning);
    }
}
