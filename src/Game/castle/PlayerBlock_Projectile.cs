/*
 * Fires volleys of pooled bullets and holds the variants that change their direction, damage,
 * timing or look. Attack starts FireRoutine, which makes the double-shot roll and hands back a
 * reusable Volley; each MoveNext then sends one bullet through FireBullet and waits ShotInterval.
 * A bullet's hit callback, OnBulletHit, returns it to BulletPool, which OnSpawn must have filled
 * first. PlayerBlock_BurstFire replaces the volley with its own Burst, run on Root, but shares the
 * pool, the barrel and the label.
 */
using Kestavon.Battle;
using Kestavon.Foundation;

namespace Kestavon.Castle;

/// <summary>The projectile kind shared by the eight bullet-firing blocks: a volley of pooled bullets from the
/// barrel, one more with a won double-shot roll, 0.1 s of game time apart.</summary>
public class PlayerBlock_Projectile : PlayerBlock
{
    public const float ShotInterval = 0.1f;
    public const int PoolSize = 4;

    public int ShootCount = 1;
    public GameObject? BulletTemplate;
    public TemplatePool<Bullet> BulletPool = new();
    public DoubleShotFloatingUI? DoubleShotWorldUI;

    /// <summary>
    /// Created once and reused, so a shot allocates no delegate. Since OnBulletHit is virtual, the
    /// delegate calls a subclass's override.
    /// </summary>
    private Action<Bullet, EnemyUnitBlock?>? _onBulletHit;
    private static readonly WaitForSeconds s_shotWait = new(ShotInterval);
    /// <summary>
    /// Guards the pool against a second Init on a later spawn; Clear resets it, so the next OnSpawn
    /// fills the pool again.
    /// </summary>
    private bool _poolReady;

    protected override void OnCloned(Component source, CloneMap map) => BulletPool = new TemplatePool<Bullet>();

    public override void OnSpawn()
    {
        if (!_poolReady)
        {
            BulletPool.Init(BulletTemplate, null, PoolSize);
            _poolReady = true;
        }
        base.OnSpawn();
        ShootCount = 1;
    }

    public override void Attack() => StartCoroutine(FireRoutine(Vector3.UnitX));

    private readonly List<Volley> _volleys = new(2);

    /// <summary>The volley: its shots 0.1 s of game time apart, the double-shot label with the extra one. The
    /// routine objects are reused, so an attack allocates nothing once a block has fired a few times.</summary>
    protected IEnumerator<object?> FireRoutine(Vector3 direction)
    {
        // There is no yield in this method, so the roll is made as soon as Attack calls it, not at
        // the first shot.
        int extra = Root.CardSystem.IsBuffTriggeredByChance(CardSystem.CardType.DoubleShotChancePercent) ? 1 : 0;
        Volley? volley = null;
        // Attacks can overlap when a volley outlasts the cooldown, so only a finished Volley is
        // taken; restarting a running one would cut its remaining shots.
        foreach (var v in _volleys)
            if (!v.Running) { volley = v; break; }
        if (volley == null) _volleys.Add(volley = new Volley(this));
        volley.Begin(direction, ShootCount + extra, extra == 1);
        return volley;
    }

    private sealed class Volley : IEnumerator<object?>
    {
        private readonly PlayerBlock_Projectile _block;
        private Vector3 _direction;
        private int _shots, _next;
        private bool _extra;

        public Volley(PlayerBlock_Projectile block) { _block = block; }
        public bool Running { get; private set; }
        public object? Current => s_shotWait;

        public void Begin(Vector3 direction, int shots, bool extra)
        {
            _direction = direction;
            _shots = shots;
            _extra = extra;
            _next = 0;
            Running = true;
        }

        /// <summary>
        /// With ShootCount 1 and the roll won, _shots is 2: the first call fires, the second shows
        /// the label and fires, and the third ends the volley. Running thus stays true for one
        /// interval after the last bullet.
        /// </summary>
        public bool MoveNext()
        {
            if (_next >= _shots || !_block.IsAlive)
            {
                Running = false;
                return false;
            }
            if (_extra && _next == _shots - 1) _block.ShowDoubleShot();
            // Barrel is read again for every shot, so later bullets leave from where the block is
            // then.
            _block.FireBullet(_block.Barrel, _direction);
            _next++;
            return true;
        }

        public void Reset() => _next = 0;
        /// <summary>
        /// Frees the object for reuse when a volley is dropped before its last shot.
        /// </summary>
        public void Dispose() => Running = false;
    }

    protected Vector3 Barrel => barrelTransform != null ? barrelTransform.Position : Transform.Position;

    protected void ShowDoubleShot()
    {
        var at = Barrel;
        if (DoubleShotWorldUI != null && DoubleShotWorldUI.IsAlive)
        {
            DoubleShotWorldUI.Set(at);
            return;
        }
        // The label arrives through a callback, by which time the block may be gone; it is then
        // destroyed at once, as no block would own it. Once stored, later double shots move the
        // same label.
        Root.UISystem.LoadFloatingUI<DoubleShotFloatingUI>(ui =>
        {
            if (!IsAlive) { ui.GameObject.Destroy(); return; }
            DoubleShotWorldUI = ui;
            ui.Set(at);
        });
    }

    public virtual void FireBullet(Vector3 position, Vector3 direction)
    {
        if (IsDead) return;
        var bullet = BulletPool.Get();
        if (bullet == null) return;
        _onBulletHit ??= OnBulletHit;
        // The direction's length scales the speed, so callers pass a unit vector for the plain
        // ProjectileSpeed.
        bullet.Set(position, direction * AttackInfo.ProjectileSpeed, AttackInfo, _onBulletHit);
    }

    public virtual void OnBulletHit(Bullet bullet, EnemyUnitBlock? enemy) => BulletPool.Return(bullet);

    public override void Clear()
    {
        BulletPool.Clear();
        _poolReady = false;
    }

    /// <summary>The bullets and the double-shot label live outside the block's own objects: they go with it, however
    /// it leaves (a death in battle, the end of the battle).</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Clear();
        if (DoubleShotWorldUI != null && DoubleShotWorldUI.IsAlive) DoubleShotWorldUI.GameObject.Destroy();
        DoubleShotWorldUI = null;
    }

    /// <summary>The kind's upgrade row, logged once when missing.</summary>
    protected BlockUpgradeInfoData? UpgradeRow => UpgradeRowOf(this);

    /// <summary>
    /// Static and takes any PlayerBlock, so PlayerBlock_Laser, which is not a projectile block, can
    /// use it too. The weapon row's idx is preferred and BlockIdx is the fallback; callers must
    /// handle null.
    /// </summary>
    internal static BlockUpgradeInfoData? UpgradeRowOf(PlayerBlock block)
    {
        int idx = block.BlockWeaponInfo?.idx ?? block.BlockIdx;
        var row = Tables.Get<BlockUpgradeInfo>()?.GetData(idx);
        if (row == null) InGameBattle.ReportMissingRow(block, "BlockUpgradeInfo", idx);
        return row;
    }
}

/// <summary>The basic spear block.</summary>
public sealed class PlayerBlock_Basic : PlayerBlock_Projectile
{
    public List<SpriteRenderer> WeaponRenderers = new();
    public Sprite? MaxLevelWeaponSprite;

    public override void SetBlockData()
    {
        base.SetBlockData();
        // Applied after the base call, so the card's percentage works on the damage found there:
        // 50 with a card value of 20 becomes 60.
        AttackInfo.Damage += AttackInfo.Damage * Root.CardSystem.GetSkillCardTypeValue(CardSystem.CardType.SpearAttackPowerIncreasePercent) / 100f;
    }

    protected override void OnBlockLevel3()
    {
        if (UpgradeRow is { } up) AttackInfo.Damage *= 1f + up.level3 / 100f;
    }

    protected override void OnBlockLevel4()
    {
        // The sprite changes even when the upgrade row is missing; without a MaxLevelWeaponSprite
        // each renderer keeps its own.
        foreach (var r in WeaponRenderers) r.Sprite = MaxLevelWeaponSprite ?? r.Sprite;
        if (UpgradeRow is not { } up) return;
        // Multiplies the current values, so it stacks on the level 3 gain: a level4 of 20 gives
        // 1.2 times the damage and 0.8 times the cooldown.
        AttackInfo.Damage *= 1f + up.level4 / 100f;
        Cooldown *= 1f - up.level4 / 100f;
    }
}

public sealed class PlayerBlock_BounceBall : PlayerBlock_Projectile { }

public sealed class PlayerBlock_Mine : PlayerBlock_Projectile
{
    public float ExplosionRadius = 0.3f;

    protected override void PreInitialize() => ExplosionRadius = 0.3f;

    protected override void OnBlockLevel3()
    {
        // Set from the base 0.3 rather than added to the current radius, so repeating it changes
        // nothing: a level3 of 20 gives 0.5.
        if (UpgradeRow is { } up) ExplosionRadius = 0.3f + up.level3 / 100f;
    }
}

public sealed class PlayerBlock_BowlingBall : PlayerBlock_Projectile
{
    /// <summary>
    /// Turning the direction here rather than in Attack covers each bullet of the volley, the
    /// double-shot one included.
    /// </summary>
    public override void FireBullet(Vector3 position, Vector3 direction) => base.FireBullet(position, Bullet.Rotate(direction, 60f));
}

public sealed class PlayerBlock_Axe : PlayerBlock_Projectile
{
    public List<SpriteRenderer> WeaponRenderers = new();

    protected override void OnBlockLevel4()
    {
        var sprite = BlockArt.Get("Ingame_Weapons_5_1");
        foreach (var r in WeaponRenderers) r.Sprite = sprite ?? r.Sprite;
    }
}

public sealed class PlayerBlock_Lava : PlayerBlock_Projectile
{
    /// <summary>
    /// Both parts are half the square root of 2, so the length is 1 and the speed is unchanged.
    /// </summary>
    public static readonly Vector3 Up45 = new(0.70710677f, 0.70710677f, 0);
    public override void Attack() => StartCoroutine(FireRoutine(Up45));
}

public sealed class PlayerBlock_RapidFire : PlayerBlock_Projectile
{
    /// <summary>
    /// A unit vector in the ratio 1 to 2, about 63.4 degrees above +x. Attack lengthens it by 1.1,
    /// which makes the bullets 10 percent faster.
    /// </summary>
    public static readonly Vector3 Lob = new(0.4472136f, 0.8944272f, 0);

    public override void OnSpawn()
    {
        AttackSoundEffectKey = "effect_player_attack_rapidfire";
        base.OnSpawn();
    }

    protected override void OnBlockLevel3()
    {
        if (UpgradeRow is { } up) Cooldown *= 1f - up.level3 / 100f;
    }

    /// <summary>
    /// The random turn is drawn once per attack, so all shots of one volley share a direction.
    /// </summary>
    public override void Attack() =>
        StartCoroutine(FireRoutine(Bullet.Rotate(Lob * 1.1f, ProjectUtility.RandomRange(GameServices.RollsOf(GameObject.World), -10f, 10f))));
}

/// <summary>Bursts of shots: the row's count plus the card's, more at level 3, an angled extra shot at level 4.</summary>
public sealed class PlayerBlock_BurstFire : PlayerBlock_Projectile
{
    public int BurstCount;
    /// <summary>
    /// The count before level 3, kept so that OnBlockLevel3 sets the total instead of adding to an
    /// already raised one.
    /// </summary>
    public int OriginalBurstCount;

    protected override void PreInitialize()
    {
        OriginalBurstCount = BurstCount = (BlockWeaponInfo?.value1 ?? 0)
            + Root.CardSystem.GetSkillCardTypeValue(CardSystem.CardType.RapidFireArrowCount);
    }

    protected override void OnBlockLevel3()
    {
        if (UpgradeRow is { } up) BurstCount = OriginalBurstCount + up.level3;
    }

    public override void Attack() => Root.StartCoroutine(BurstFireRoutine());

    private readonly List<Burst> _bursts = new(2);

    /// <summary>One burst, on the registry object: the double-shot roll once, then every step a shot (an extra one
    /// 0.15 lower with the roll won, an angled one at level 4), 0.1 s of game time apart. A dead block's shots
    /// do nothing, but the burst runs to its end. The routine objects are reused.</summary>
    public IEnumerator<object?> BurstFireRoutine()
    {
        bool extra = Root.CardSystem.IsBuffTriggeredByChance(CardSystem.CardType.DoubleShotChancePercent);
        Burst? burst = null;
        foreach (var b in _bursts)
            if (!b.Running) { burst = b; break; }
        if (burst == null) _bursts.Add(burst = new Burst(this));
        // The row is read only at max level; if it is missing the angle is 0.
        burst.Begin(extra, IsMaxLevel ? UpgradeRow?.level4 ?? 0 : 0);
        return burst;
    }

    private sealed class Burst : IEnumerator<object?>
    {
        private readonly PlayerBlock_BurstFire _block;
        private bool _extra;
        private float _angle;
        private int _step;

        public Burst(PlayerBlock_BurstFire block) { _block = block; }
        public bool Running { get; private set; }
        public object? Current => s_burstWait;

        public void Begin(bool extra, float angle)
        {
            _extra = extra;
            _angle = angle;
            _step = 0;
            Running = true;
        }

        public bool MoveNext()
        {
            // A block no longer IsAlive ends the burst here, while one that is merely IsDead keeps
            // stepping and FireBullet returns early. BurstCount is read live, so a raise during a
            // burst lengthens it.
            if (!_block.IsAlive || _step >= _block.BurstCount)
            {
                Running = false;
                return false;
            }
            if (_step == 0 && _extra) _block.ShowDoubleShot();
            var barrel = _block.Barrel;
            // The roll adds a bullet to every step, unlike a volley's single extra: a BurstCount
            // of 3 with the roll won fires 6 bullets, or 9 at max level.
            if (_extra) _block.FireBullet(barrel + new Vector3(0, -0.15f, 0), Vector3.UnitX);
            _block.FireBullet(barrel, Vector3.UnitX);
            if (_block.IsMaxLevel) _block.FireBullet(barrel, Bullet.Rotate(Vector3.UnitX, _angle));
            _step++;
            return true;
        }

        public void Reset() => _step = 0;
        public void Dispose() => Running = false;
    }

    private static readonly WaitForSeconds s_burstWait = new(ShotInterval);
}

/// <summary>A block without behaviour of its own.</summary>
public sealed class PlayerBlock_Area : PlayerBlock { }
