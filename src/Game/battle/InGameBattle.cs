using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>A lucky-spin effect won before the battle.</summary>
public record struct LuckySpinEffectData(Config.LuckySpinEffect effectType, int grade, int value);

/// <summary>A passive effect chosen before the battle.</summary>
public record struct PassiveEffectData(Config.PassiveEffect effectType, int value);

/// <summary>Uses of one battle skill since the game scene loaded.</summary>
public sealed class UsedSkillData
{
    public int usedCount;
    public int originalCount;
}

/// <summary>
/// The battle state of the stage root: owns the castle and the wave spawner of the running stage, the chapter
/// background, the field gates and the per-stage modifiers other parts query; its <see cref="StageClear"/> tears a
/// stage down and hands the outcome to the lobby. One object, reused by every stage of a scene load; it is active
/// only during a stage.
/// </summary>
public class InGameBattle : Component
{
    public const float groundHeight = -7.5f;
    public const string BackgroundAddressFormat = "BackGroundMap_{0:D2}";

    public PlayerBlockGroup? PlayerBlockGroup;
    public EnemySpawner EnemySpawner = new();
    public GameObject? MapBackGroundObj;
    public SpriteRenderer? CastleGroundSprite;
    public GameObject? LegendaryEffectAnim;
    public Transform? DuplicatorSpawnPosition;
    public BulletEffecter? DuplicatorTemplate;
    public BulletEffecter? DamageBoosterTemplate;
    public List<BulletEffecter> SpawnedEffecters = new();
    public float GlobalEnemyDamageMultiplier = 1f;
    public List<LuckySpinEffectData> LuckySpinEffects = new();
    public List<PassiveEffectData> PassiveEffects = new();
    public int StagePassKeyCount;
    public bool IsStageClear;
    public Dictionary<int, UsedSkillData> UsedSkills = new();
    /// <summary>The lava zones of this battle waiting for the effect pool.</summary>
    internal LavaRequests LavaRequests = new();

    /// <summary>The generator of this battle's rolls (see <see cref="GameServices.RollsOf"/>).</summary>
    public Random Random { get; set; } = new();

    // ---- what the battle uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void OnCloned(Component source, CloneMap map)
    {
        EnemySpawner = new EnemySpawner();
        SpawnedEffecters = new List<BulletEffecter>();
        LuckySpinEffects = new List<LuckySpinEffectData>();
        PassiveEffects = new List<PassiveEffectData>();
        UsedSkills = new Dictionary<int, UsedSkillData>();
        LavaRequests = new LavaRequests();
        Random = new Random();
    }

    // ---- design-data faults ----

    /// <summary>The missing rows a world has reported.</summary>
    private sealed class ReportedRows { public readonly HashSet<string> Rows = new(); }

    /// <summary>A design row the battle needs is missing: logged once per row and world (the world of
    /// <paramref name="reporter"/>, the part that needed the row), and the stage goes on.</summary>
    public static void ReportMissingRow(Component? reporter, string table, object key)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", table, key);
        if (reporter is { IsAttached: true })
        {
            var reported = reporter.GameObject.World.Local<ReportedRows>().Rows;
            lock (reported)
                if (!reported.Add(text)) return;
        }
        Log.Error($"design data: no {table} row for {key}; the battle goes on without it");
    }

    // ---- effects of the stage ----

    public void AddLuckySpinEffect(LuckySpinEffectData data) => LuckySpinEffects.Add(data);

    public bool HasLuckySpin() => LuckySpinEffects.Count > 0;

    public bool TryGetLuckySpinEffectValue(Config.LuckySpinEffect effectType, out int value)
    {
        foreach (var e in LuckySpinEffects)
            if (e.effectType == effectType) { value = e.value; return true; }
        value = 0;
        return false;
    }

    /// <summary>Spends one passive item per chosen effect (never below 0) and applies the effects.</summary>
    public void SetPassiveEffects(List<PassiveEffectData>? datas)
    {
        if (datas == null) return;
        foreach (var d in datas)
        {
            var item = Root.SkillSystem.GetPassiveSkillData((int)d.effectType);
            if (item != null) item.Count.Value = System.Math.Max(0, item.Count.Value - 1);
            AddPassiveEffect(d);
        }
    }

    public void AddPassiveEffect(PassiveEffectData data) => PassiveEffects.Add(data);

    public bool TryGetPassiveEffectValue(Config.PassiveEffect effectType, out int value)
    {
        foreach (var e in PassiveEffects)
            if (e.effectType == effectType) { value = e.value; return true; }
        value = 0;
        return false;
    }

    // ---- battle skills ----

    public void SkillUsed(int skillIndex)
    {
        if (UsedSkills.TryGetValue(skillIndex, out var used)) used.usedCount++;
        else
        {
            int count = Root.SkillSystem.GetSkillData(skillIndex)?.Count.Value ?? 0;
            UsedSkills[skillIndex] = new UsedSkillData { usedCount = 1, originalCount = count + 1 };
        }
    }

    public bool ShouldRestoreSkill()
    {
        var root = Root;
        if (!root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.RestoreSkill)) return false;
        foreach (var (idx, used) in UsedSkills)
        {
            var saved = root.SkillSystem.GetSkillData(idx);
            if (saved != null && used.originalCount > 0 && saved.Count.Value == 0) return true;
        }
        return false;
    }

    // ---- lifecycle ----

    /// <summary>Once per scene load, when the stage asset has arrived.</summary>
    public virtual void Init()
    {
        var root = Root;
        SetChapterBackground(root.UserData.Chapteridx);
        GlobalEnemyDamageMultiplier = 1f;
        root.UserData.Statdata.Gameplaycount++;
        UsedSkills.Clear();
    }

    /// <summary>Starts the waves of the current stage.</summary>
    public virtual void StartWaveSpawn()
    {
        var root = Root;
        var user = root.UserData;
        root.GameSpeedSystem.ResetGameSpeed();
        StagePassKeyCount = 0;
        IsStageClear = false;
        KvUtility.SetActiveCheck(LegendaryEffectAnim, false);
        if (user.GetRecordCount(Config.RecordCountKeys.FirstStartBattleCount) == 0)
            user.AddRecordCount(Config.RecordCountKeys.FirstStartBattleCount, 1);
        var spawnAt = DuplicatorSpawnPosition != null ? DuplicatorSpawnPosition.Position : Vector3.Zero;
        if (TryGetLuckySpinEffectValue(Config.LuckySpinEffect.Duplicator, out int dup))
            SpawnGate(DuplicatorTemplate, spawnAt, dup);
        if (TryGetPassiveEffectValue(Config.PassiveEffect.DamageBoostArea, out int boost))
            SpawnGate(DamageBoosterTemplate, spawnAt + new Vector3(0.5f, 0, 0), boost);
        EnemySpawner.StartWave(root, user.Chapteridx, user.Stageidx.Value);
        user.Playerdata.RemainingEnemyCountProperty.Value = EnemySpawner.GetCurrentStageEnemyCount();
    }

    private void SpawnGate(BulletEffecter? template, Vector3 position, int multiplier)
    {
        if (template == null) return;
        var gate = GameObject.Instantiate(template, Transform);
        gate.Transform.Position = position;
        gate.GameObject.SetActive(true);
        SpawnedEffecters.Add(gate);
        gate.Set(multiplier, 1.5f);
    }

    /// <summary>Tears the stage down and, under a page fade, hands the outcome back to the lobby.</summary>
    public virtual void StageClear()
    {
        var root = Root;
        PlayerBlockGroup?.ClearData();
        EnemySpawner.Clear();
        // The next battle's counters must not start from this stage's total.
        EnemySpawner.CurrentStageTotalEnemyCount = -1;
        ClearDuplicators();
        LuckySpinEffects.Clear();
        PassiveEffects.Clear();
        root.UserData.Playerdata.StageClear();
        root.GameSpeedSystem.ResetGameSpeed();
        root.SkillSystem.ClearInstancedSkills();
        root.InGameUpgradeSystem.Reset();
        bool clear = IsStageClear;
        int keys = StagePassKeyCount;
        root.UISystem.OpenUI<PageFade>(fade => fade.Set(() => HandBack(clear, keys)));
    }

    private void HandBack(bool isStageClear, int passKeyCount)
    {
        var root = Root;
        var context = new ActionQueueSystem.GameFinishContext(isStageClear, ShouldRestoreSkill(), passKeyCount);
        HUDTotal.ReturnFromBattle(Root, context);
    }

    /// <summary>Shows the background and floor of a chapter (chapters repeat the nine backgrounds).</summary>
    public void SetChapterBackground(int chapteridx)
    {
        if (MapBackGroundObj != null && MapBackGroundObj.IsAlive) MapBackGroundObj.Destroy();
        MapBackGroundObj = null;
        int n = BackgroundNumber(chapteridx);
        var parent = Transform.Parent;
        GameObject.World.Assets.InstantiateAsync(string.Format(CultureInfo.InvariantCulture, BackgroundAddressFormat, n), parent, go =>
        {
            if (go == null) return;
            if (!IsAlive)
            {
                go.Destroy();
                return;
            }
            // Two requests in flight: the one that arrives last shows; the other is not left behind.
            if (MapBackGroundObj != null && MapBackGroundObj.IsAlive) MapBackGroundObj.Destroy();
            MapBackGroundObj = go;
        });
        if (CastleGroundSprite != null)
            CastleGroundSprite.Sprite = AtlasManager.Instance.GetSprite(Atlas.Atlas_InGame,
                string.Format(CultureInfo.InvariantCulture, "Ingame_FloorDeco_{0:D2}", n)) ?? CastleGroundSprite.Sprite;
    }

    /// <summary>The background of a chapter: 1 to 9, chapter 10 starting again at 1.</summary>
    public static int BackgroundNumber(int chapteridx) => ((chapteridx - 1) % 9 + 9) % 9 + 1;

    public void ClearDuplicators()
    {
        foreach (var gate in SpawnedEffecters)
            if (gate != null && gate.IsAlive) gate.GameObject.Destroy();
        SpawnedEffecters.Clear();
    }

    protected override void Update() => EnemySpawner.UpdateEnemyMovementTimescale(GameObject.World.Time.DeltaTime, GameObject.World.Time.UnscaledDeltaTime);
}
