using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// One enemy block of a battle, one world unit high, and the base of the enemy kinds: set from a spawn record,
/// it pops in, falls until it rests on the ground or on an enemy of its own wave, walks left, takes hits, and
/// dies once: touching a castle block deals its remaining hit points to it. Every death counts one kill, throws
/// experience, lowers the remaining-enemy counter and, at 0, starts the win.
/// </summary>
public class EnemyUnitBlock : Component, ITriggerHandler2D
{
    public const float Gravity = -9.8f;
    public const float FlashSeconds = 0.15f;
    public const float PopDelayPerOrder = 0.15f;
    public const float KillBoundX = 10f;
    public const float KillBoundY = 20f;

    public EnemySpawner? EnemySpawner;
    public double StartHp;
    public double CurHp;
    /// <summary>The hit-point label's text (drawn by the battle's label renderer).</summary>
    public string HpText = string.Empty;
    public bool IsDead;
    public bool IsPendingDeath;
    public List<SpriteRenderer> SpriteList = new();
    public int BlockType;
    public int UniqueId;
    public EnemySpawner.EnemySpawnData SpawnData;
    public EnemyUnitBlock? MovementParent;
    public bool UseIndependantChildMovement = true;
    public bool UseInheritingMovementAsOwn = true;
    public float MoveSpeed;
    public bool EnableGravity = true;
    public float GravityScale = 1.5f;
    public bool DeathOnContact = true;
    public bool IsDamageDirect;
    public bool ThrowDoubleExp;
    public int ExpValue;
    public Vector3 positionProxy;
    public Vector3 deltaPosition;
    public float yVelocity;

    /// <summary>The child the pop-in and death shrink scale (the root's vertical scale shows sinking).</summary>
    public Transform? Visual;
    /// <summary>The jumping kind spawns at the spawn point's own height.</summary>
    public virtual bool SpawnsAtRootHeight => false;
    public int LabelSortingOrder { get; private set; }
    /// <summary>Height of the hit-point label above the enemy's position (tall kinds centre it on their body).</summary>
    public float LabelOffsetY;
    /// <summary>The label text whose width <see cref="LabelWidth100"/> holds (at size 100), kept by the label renderer.</summary>
    internal string? LabelMeasuredText;
    internal float LabelWidth100;

    private float _flashLeft;
    private Action? _popEnd;
    private Action? _shrinkEnd;
    /// <summary>The collider the landing rays of this enemy's wave meet.</summary>
    public BoxCollider2D? BodyCollider;
    /// <summary>The wave list this enemy is in (see <see cref="EnemySpawner.WaveMembers"/>).</summary>
    public int? JoinedWave;
    // Number texts derived from the value alone: one bounded cache serves every world.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> s_labels = new();
    private static int s_labelCount;

    // ---- what an enemy uses, from its own world's registry ----
    protected GameRoot Root => this.Registry();

    protected override void Awake()
    {
        BodyCollider ??= GetComponent<BoxCollider2D>();
        _popEnd = () => EnableGravity = true;
        _shrinkEnd = ImmediateDeath;
        if (SpriteList.Count == 0) SpriteList.AddRange(GameObject.GetComponentsInChildren<SpriteRenderer>(true));
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // The clone's sprites, not the template's.
        SpriteList = new List<SpriteRenderer>();
    }

    // ---- set-up ----

    public void Set(EnemySpawner.EnemySpawnData spawnData)
    {
        positionProxy = Transform.Position;
        EnemySpawner = Root.InGameSystem.Battle?.EnemySpawner;
        SpawnData = spawnData;
        UniqueId = spawnData.uniqueId;
        EnemyBuffCheck();
        Set(SpawnData.type, SpawnData.hp, SpawnData.moveSpeed, SpawnData.order);
    }

    private void EnemyBuffCheck() =>
        SpawnData.hp -= (int)Root.CardSystem.CalculateBuffedValueFromCard(CardSystem.CardType.AllEnemyHealthReducePercent, SpawnData.hp);

    public virtual void Set(int blockType, int hp, float moveSpeed, int order)
    {
        SetSpriteSortingOrder();
        ThrowDoubleExp = false;
        var row = Tables.Get<EnemyTypeInfo>()?.GetData(blockType);
        if (row == null) return;
        GameObject.Layer = GameLayers.Enemy;
        MoveSpeed = moveSpeed;
        BlockType = blockType;
        yVelocity = 0;
        MovementParent = null;
        IsPendingDeath = false;
        SpawnAnimation(order * PopDelayPerOrder);
        UseIndependantChildMovement = true;
        ExpValue = row.exp;
        StartHp = CurHp = hp * (row.hp_buff_value * 0.01);
        ShowHp(CurHp);
        IsDead = false;
        DeathOnContact = true;
        EnemySpawner?.JoinWave(this);
        ApplyPositionProxy();
    }

    private void SetSpriteSortingOrder()
    {
        for (int i = 0; i < SpriteList.Count; i++)
        {
            var sr = SpriteList[i];
            sr.FlashAmount = 0;
            sr.SortingOrder = UniqueId + i;
        }
        LabelSortingOrder = UniqueId + 10;
        IsDamageDirect = false;
        _flashLeft = 0;
    }

    private void SpawnAnimation(float delay)
    {
        EnableGravity = false;
        var v = Visual ?? Transform;
        v.DOKill();
        v.LocalScale = Vector3.Zero;
        v.DOScale(1f, 0.1f).SetDelay(delay).SetUpdate(UpdateType.Manual).SetTarget(v).SetRecyclable().OnComplete(_popEnd!);
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Builds the rest of the column upwards, one enemy at a time.</summary>
    public virtual void SpawnNextEnemy(Queue<EnemySpawner.EnemySpawnData> spawnDatas)
    {
        if (spawnDatas.Count == 0 || EnemySpawner == null) return;
        var data = spawnDatas.Dequeue();
        var child = EnemySpawner.SpawnEnemy(data.type);
        if (child == null)
        {
            // No template for the type: the rest of the column cannot come, and leaves the count.
            EnemySpawner.DropUnspawnable(spawnDatas.Count + 1);
            spawnDatas.Clear();
            return;
        }
        child.Transform.Position = GetNextEnemyPosition();
        child.Set(data);
        SetMovementChild(child);
        child.SpawnNextEnemy(spawnDatas);
    }

    public virtual Vector3 GetNextEnemyPosition() => positionProxy + new Vector3(0, 1, 0);

    /// <summary>The lunge at the castle of a rushing kind; none for the other kinds. A rusher carries the enemies on it
    /// (its lunge moves them), steers its own sideways movement, falls to what is below while it lunges, and its cycle
    /// stops when it dies.</summary>
    private protected virtual RushCycle? Rush => null;

    public virtual void SetMovementChild(EnemyUnitBlock child) => child.SetMovementParent(Rush != null ? this : MovementParent);

    public void SetMovementParent(EnemyUnitBlock? parent) => MovementParent = parent;

    // ---- per frame ----

    public float GetDeltaTime() => GameObject.World.Time.DeltaTime * (EnemySpawner?.EnemyMovementTimescale ?? 1f);

    protected override void Update()
    {
        deltaPosition = Vector3.Zero;
        CalculateInheritingMovement(out deltaPosition);
        CheckForDestroy();
        if (_flashLeft > 0)
        {
            _flashLeft -= GameObject.World.Time.DeltaTime;
            if (_flashLeft <= 0) EndFlash();
        }
    }

    protected override void LateUpdate()
    {
        if (IsDead || IsPendingDeath) return;
        var parent = MovementParent;
        if (parent == null || parent.IsDead || parent.UseIndependantChildMovement) ApplyMovement();
        // A carrier that steers its column (a lunge, a dive) moves it sideways, but what is carried still falls
        // onto whatever holds it up.
        else ApplyGravity();
        ApplyParentMovement();
        if (UseInheritingMovementAsOwn) positionProxy += deltaPosition;
        ApplyPositionProxy();
    }

    protected virtual void CalculateInheritingMovement(out Vector3 movement)
    {
        movement = Vector3.Zero;
        if (Rush is { } rush && !IsDead && !IsPendingDeath) rush.Step(ref movement);
    }

    protected virtual void ApplyMovement()
    {
        // A rusher lunging off its support, or left standing when the enemy under it dies, falls to what is below.
        ApplyGravity();
        if (Rush is not { } rush || rush.MovementState == 0) MoveLeft();
    }

    public void MoveLeft() => positionProxy.X -= MoveSpeed * GetDeltaTime();

    public void ApplyGravity()
    {
        if (!EnableGravity) return;
        float dt = GetDeltaTime();
        if (dt <= 0) return;
        yVelocity += dt * Gravity * GravityScale;
        var d = new Vector2(0, yVelocity * dt);
        float l = d.Length();
        var from = Transform.Position.XY();
        // The ray meets the ground and the live enemies of this wave (enemies of other waves are passed
        // through), so only those are tested: the nearest one within reach stops the fall.
        float best = float.PositiveInfinity;
        float reach = l + 0.6f;
        var spawner = EnemySpawner;
        if (spawner != null)
        {
            foreach (var ground in spawner.Grounds)
                if (ground.IsActiveAndEnabled && RayToBox(from, d, reach, ground.Bounds, out float t) && t < best) best = t;
            if (spawner.WaveMembers.TryGetValue(UniqueId, out var wave))
                foreach (var other in wave)
                {
                    if (other == this || other.BodyCollider == null) continue;
                    if (RayToBox(from, d, reach, other.BodyCollider.Bounds, out float t) && t < best) best = t;
                }
        }
        if (best <= l + 0.5f)
        {
            yVelocity = 0;
            d = l <= 0.00001f ? Vector2.Zero : Vector2.Normalize(d) * System.Math.Max(0, best - 0.5f);
        }
        positionProxy += new Vector3(d, 0);
    }

    /// <summary>Where a ray from <paramref name="origin"/> along <paramref name="dir"/> enters a box (0 when it
    /// starts inside), within <paramref name="maxDistance"/>.</summary>
    public static bool RayToBox(Vector2 origin, Vector2 dir, float maxDistance, Rect box, out float distance)
    {
        distance = 0;
        float len = dir.Length();
        if (len < 1e-12f)
        {
            // No direction: only a start inside counts.
            return origin.X >= box.XMin && origin.X <= box.XMax && origin.Y >= box.YMin && origin.Y <= box.YMax;
        }
        var u = dir / len;
        float tMin = 0, tMax = maxDistance;
        if (!Slab(origin.X, u.X, box.XMin, box.XMax, ref tMin, ref tMax)) return false;
        if (!Slab(origin.Y, u.Y, box.YMin, box.YMax, ref tMin, ref tMax)) return false;
        distance = tMin;
        return true;
    }

    private static bool Slab(float o, float u, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(u) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / u, t2 = (max - o) / u;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    public void ApplyParentMovement()
    {
        var parent = MovementParent;
        if (parent != null && (parent.IsDead || parent.IsPendingDeath)) MovementParent = parent = null;
        if (parent != null) positionProxy += parent.deltaPosition;
    }

    /// <summary>Shows the logical position; below the ground line the block sinks, its foot on the line.</summary>
    public void ApplyPositionProxy()
    {
        float g = InGameBattle.groundHeight;
        float y = positionProxy.Y;
        if (y < g - 0.5f)
        {
            Transform.Position = new Vector3(positionProxy.X, g, positionProxy.Z);
            Transform.LocalScale = new Vector3(1, 0, 1);
        }
        else if (y > g + 0.5f)
        {
            Transform.Position = positionProxy;
            Transform.LocalScale = Vector3.One;
        }
        else
        {
            float s = y - g + 0.5f;
            Transform.Position = new Vector3(positionProxy.X, g + s * 0.5f, positionProxy.Z);
            Transform.LocalScale = new Vector3(1, s, 1);
        }
    }

    public void CheckForDestroy()
    {
        if (IsDead || IsPendingDeath) return;
        var p = Transform.Position;
        if (p.X < -KillBoundX || p.X > KillBoundX || p.Y > KillBoundY || p.Y < -KillBoundY) Death();
    }

    // ---- contact and hits ----

    public virtual void OnTriggerEnter2D(Collider2D other)
    {
        if (IsDead || IsPendingDeath) return;
        if (other.GameObject.Tag != "PlayerBlock") return;
        var block = other.GameObject.GetComponentInParent<PlayerBlock>();
        if (block == null || block.IsDead) return;
        DamageColorEffect();
        if (DeathOnContact) Death();
        block.Damage((float)CurHp);
    }

    public virtual void Damage(AttackInfo attackInfo)
    {
        if (IsDead || IsPendingDeath) return;
        float damage = attackInfo.Damage * (this.RegistryOrNull()?.InGameSystem.Battle?.GlobalEnemyDamageMultiplier ?? 1f);
        bool crit = false;
        if (ProjectUtility.RandomRange(GameServices.RollsOf(GameObject.World), 0f, 1f) < attackInfo.CritChance)
        {
            damage *= attackInfo.CritDamageMultiplier;
            crit = true;
        }
        Damage(damage, crit);
    }

    public virtual void Damage(double value, bool isCrit)
    {
        CurHp -= value;
        ShowHp(CurHp);
        DamageColorEffect();
        Root.DamageTextSystem.ShowDamage(value, Transform.Position, false, isCrit);
        if (CurHp <= 0)
        {
            HpText = "0";
            Death();
        }
    }

    private void ShowHp(double hp)
    {
        long shown = hp < 1 ? 1 : (long)System.Math.Round(hp, MidpointRounding.ToEven);
        HpText = Label(shown);
    }

    /// <summary>The short number text of a label; cached by what it shows, so a hit allocates no string once a
    /// value that shows alike was seen (the values a battle meets show as a few thousand texts at most).</summary>
    public static string Label(long value)
    {
        if (KvUtility.MoneyTextKey(value) is not long key) return KvUtility.CalculateMoneyToString((double)value);
        if (s_labels.TryGetValue(key, out var s)) return s;
        s = KvUtility.CalculateMoneyToString((double)value);
        if (Volatile.Read(ref s_labelCount) < 20000 && s_labels.TryAdd(key, s)) Interlocked.Increment(ref s_labelCount);
        return s;
    }

    public virtual void DamageColorEffect()
    {
        if (IsDamageDirect) return;
        IsDamageDirect = true;
        foreach (var sr in SpriteList) ProjectUtility.EnableHitEffect(sr);
        _flashLeft = FlashSeconds;
    }

    private void EndFlash()
    {
        _flashLeft = 0;
        foreach (var sr in SpriteList) ProjectUtility.DisableHitEffect(sr);
        IsDamageDirect = false;
    }

    // ---- death ----

    public int CalcExpValue()
    {
        var root = Root;
        float b = root.CardSystem.CalculateBuffedValueFromCard(CardSystem.CardType.ExpGainIncreasePercent, ExpValue);
        int m = (int)root.SkillSystem.SkillExpMultiplier;
        float e = (ExpValue + b) * m;
        var battle = root.InGameSystem.Battle;
        if (battle != null && battle.TryGetPassiveEffectValue(Config.PassiveEffect.DoubleExp, out int v))
        {
            ThrowDoubleExp = true;
            return (int)(v * 0.01f * e);
        }
        return (int)e;
    }

    public virtual void Death()
    {
        if (IsPendingDeath || IsDead) return;
        IsPendingDeath = true;
        MovementParent = null;
        positionProxy = Transform.Position;
        GameObject.Layer = GameLayers.Ignore;
        EnemySpawner?.LeaveWave(this);
        int exp = CalcExpValue();
        ThrowExperience(exp);
        SoundPlayer.Instance?.PlaySound("effect_enemy_death");
        var v = Visual ?? Transform;
        v.DOKill();
        v.DOScale(0f, 0.2f).SetEase(Ease.InBack).SetUpdate(UpdateType.Manual).SetTarget(v).SetRecyclable().OnComplete(_shrinkEnd!).OnKill(_shrinkEnd!);

        var user = Root.UserData;
        var remaining = user.Playerdata.RemainingEnemyCountProperty;
        remaining.Value -= 1;
        user.Statdata.Killcount++;
        Root.PassSystem.KillEnemyCountCheck(Transform.Position);
        if (remaining.Value <= 0) StartWin(Root);
        Rush?.Kill();
    }

    /// <summary>The experience of a death: stars fly to the bottom bar's experience point and add on arrival;
    /// without the bar the experience is added at once.</summary>
    private void ThrowExperience(int exp)
    {
        var root = Root;
        var exps = root.UserData.Playerdata.InGameExpProperty;
        var target = root.UISystem.GetUI<PopupInGameBottom>()?.ExpSliderFillPoint;
        int stars = ThrowDoubleExp ? 2 : 1;
        if (target == null)
        {
            exps.Value += exp * stars;
            return;
        }
        var start = Transform.Position;
        for (int i = 0; i < stars; i++)
        {
            float delay = i * 0.1f;
            root.EffectSystem.MultiPlay<SpriteThrowEffect>(start, fx => fx.ShowWorldPos(start, target, () =>
            {
                SoundPlayer.Instance?.PlaySound("effect_exp_fill");
                exps.Value += exp;
            }, new SpriteThrowEffectParameters
            {
                sprite = AtlasManager.Find(fx.GameObject.World, Atlas.Atlas_UI_Common, "Common_Icon_Star_02"),
                scale = 1f,
                duration = 0.7f,
                delay = delay,
                fixRotation = false,
            }));
        }
    }

    /// <summary>The win starts from the death that brings the remaining count to 0 (the registry runs it).</summary>
    internal static void StartWin(GameRoot root)
    {
        var stage = root.InGameSystem.Stage;
        if (stage != null && root.Exists()) root.StartCoroutine(stage.GameWinSequence());
    }

    /// <summary>Taken off the field without a death (the battle is torn down): its tweens stop without calling back.</summary>
    internal void ReturnQuietly()
    {
        IsDead = true;
        IsPendingDeath = false;
        MovementParent = null;
        if (IsAlive) (Visual ?? Transform).DOKill();
        EnemySpawner?.LeaveWave(this);
    }

    public virtual void ImmediateDeath()
    {
        if (IsDead || !IsAlive) return;
        IsDead = true;
        IsPendingDeath = false;
        GameObject.SetActive(false);
        MovementParent = null;
        var user = Root.UserData;
        var row = Tables.Get<BlockChapterStageInfo>()?.GetData((user.Chapteridx, user.Stageidx.Value));
        if (row != null)
        {
            var stage = user.CurMode.StageData;
            stage.ExpRewardValue += row.enemy_kill_exp;
            stage.StageEnemyDeathCount += 1;
            OneChapterStageDeathLog();
        }
        EnemySpawner?.OnEnemyDeath(this);
    }

    public void OneChapterStageDeathLog()
    {
        var user = Root.UserData;
        if (user.Chapteridx != 1 || user.Stageidx.Value != 1) return;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_kill", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("try", user.GetRecordCount(Config.RecordCountKeys.TryStageClear)),
            new("kill", user.CurMode.StageData.StageEnemyDeathCount),
        });
    }
}
