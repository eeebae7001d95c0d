/*
 * Runs one castle block from creation to death. PlayerBlockGroup calls Set on a new block, after
 * Awake has prepared its callbacks; when the spawn tween ends or is cut short, OnSpawn starts a
 * coroutine that counts RemainingCooldown down and plays the clip whose event fires Attack. Damage
 * and Heal both write Hp, whose setter calls Dead at zero, and Dead reports to the group, which
 * makes the blocks above drop. The flag isAnimating decides what moves the block: tweens while it
 * is true, Update while it is false.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>Where a block writes its cooldown progress ("_FillAmount"); the block's cooldown visual reads it.</summary>
public sealed class MaterialPropertyBlock
{
    public const string FillAmount = "_FillAmount";
    private float _fill;

    public void SetFloat(string name, float value)
    {
        if (string.Equals(name, FillAmount, StringComparison.Ordinal)) _fill = value;
    }

    /// <summary>
    /// Names other than FillAmount read as 0, just as SetFloat ignores them.
    /// </summary>
    public float GetFloat(string name) => string.Equals(name, FillAmount, StringComparison.Ordinal) ? _fill : 0f;
}

/// <summary>
/// One weapon block of the castle: its design row, tier, HP, attack record and cooldown; the attack loop on game
/// time (the cooldown plays the attack clip, whose shoot event calls <see cref="Attack"/>); damage and death; the
/// glide to its place in the stack on real time; and the drag that reorders the stack. Weapon kinds derive from it.
/// </summary>
public partial class PlayerBlock : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string DefaultAttackSound = "effect_player_attack";
    private const float GlideRate = 20f;

    // ---- what a block uses, from its own world's registry ----
    protected GameRoot Root => this.Registry();

    public InGameBattle? Battle;
    public PlayerBlockGroup? Group;
    public BlockWeaponInfoData? BlockWeaponInfo;
    public Kestavon.Save.BlockLevelData? BlockLevelData;
    public WeaponAnimator? Anim;
    public WeaponAnimatorIntermediate? AnimIntermediate;
    public Transform? HpRoot;
    public InGameHpProgress? HpProgress;
    public Transform? barrelTransform;
    public SpriteRenderer? CooldownVisualizer;
    public SpriteRenderer? WeaponOutlineRenderer;
    public List<SpriteRenderer> SpriteList = new();
    public BoxCollider2D? BodyCol;
    public UpgradeTier Tier = UpgradeTier.Rare;
    public bool IsMaxLevel;
    /// <summary>
    /// Either 4, when Set found a reserved upgrade for this block index, or 0; a value above 0 is
    /// recorded with the block when it dies.
    /// </summary>
    protected int singleBlockUpgradeLevel;
    public AttackInfo AttackInfo;
    public float Cooldown;
    public double OriginalHp;
    public double StartHp;
    private double _Hp;
    public bool IsDead;
    /// <summary>
    /// Seconds of game time until the next attack; AttackRoutine lowers it and resets it to
    /// Cooldown.
    /// </summary>
    public float RemainingCooldown;
    /// <summary>
    /// Place in the stack, 0 at the bottom; it is also the local height the shift tween aims for,
    /// so Shift changes it together with TargetHeight.
    /// </summary>
    public int BlockOrder;
    public bool isAnimating;
    public float TargetHeight;
    public bool HasHP = true;
    public RoutineHandle AttckCorutine;
    public MaterialPropertyBlock? PropertyBlock;
    public int BlockIdx;
    public string AttackSoundEffectKey = DefaultAttackSound;

    /// <summary>The cooldown visual's full height in local units; the fill rises from the block's bottom.</summary>
    public float CooldownVisualHeight = 0.84f;

    /// <summary>
    /// Awake creates this callback and the two below, so it has to run before Set, which subscribes
    /// this one to the group's refresh event; Dead unsubscribes it.
    /// </summary>
    private Action? _setBlockData;
    private Action? _onSpawnTweenEnd;
    private Action? _pulseEnd;
    private RoutineHandle _dragRoutine;
    private bool _pointerHeld;
    private Vector2 _pointerScreen;

    public int SingleBlockUpgradeLevel => singleBlockUpgradeLevel;
    public int EffectiveUpgradeLevel { get; protected set; }

    public double Hp
    {
        get => _Hp;
        set
        {
            // Negative results become 0, and an unchanged value returns early, so hitting a block
            // already at 0 does nothing more. The label is updated before Dead hides it, and a
            // block with HasHP false never dies here.
            double v = System.Math.Max(0, value);
            if (v == _Hp) return;
            _Hp = v;
            if (HpProgress != null && HpProgress.IsAlive) HpProgress.SetHpText(_Hp, StartHp);
            if (_Hp <= 0 && HasHP && !IsDead) Dead();
        }
    }

    // ---- creation ----

    protected override void Awake()
    {
        PropertyBlock = new MaterialPropertyBlock();
        SpriteList.Clear();
        // Damage flashes the renderers in this list; the cooldown visual and the tier outline are
        // left out so that a hit doesn't touch them.
        foreach (var sr in GameObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (sr == CooldownVisualizer || sr == WeaponOutlineRenderer) continue;
            SpriteList.Add(sr);
        }
        if (AnimIntermediate != null) AnimIntermediate.ShootActionEvent = Attack;
        _setBlockData = SetBlockData;
        _onSpawnTweenEnd = OnSpawnTweenEnd;
        _pulseEnd = () => isAnimating = false;
    }

    /// <summary>Initialises a new block of the castle (or the castle top) at <paramref name="order"/>.</summary>
    public void Set(int blockidx, int order, UpgradeTier tier, PlayerBlockGroup parentGroup)
    {
        BlockIdx = blockidx;
        HasHP = true;
        IsMaxLevel = false;
        Battle = Root.InGameSystem.Battle;
        Group = parentGroup;
        BlockOrder = order;
        Tier = tier;

        var root = Root;
        BlockWeaponInfo = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (BlockWeaponInfo == null) InGameBattle.ReportMissingRow(this, "BlockWeaponInfo", blockidx);
        BlockLevelData = root.UserData.GetBlockLevelData(blockidx);

        parentGroup.BlockStatRefreshEvent += _setBlockData;
        // Needs the design row loaded above, since a kind may read it here (the flamethrower takes
        // its tick count from it). It also precedes the HP steps, so the castle top can clear
        // HasHP and get no label.
        PreInitialize();
        var upgrades = root.InGameUpgradeSystem;
        // A reserved upgrade starts the block at level 4 and is consumed at once, so that one
        // reservation isn't spent on two blocks.
        if (upgrades.HasSingleBlockUpgrade(blockidx))
        {
            singleBlockUpgradeLevel = 4;
            upgrades.ConsumeSingleBlockUpgrade(blockidx);
        }
        else singleBlockUpgradeLevel = 0;

        SetBlockData();
        // The first attack comes half a second of game time after the loop starts, whatever the
        // block's Cooldown.
        RemainingCooldown = 0.5f;
        ApplyTierOutline(tier);
        SetInitialHp(tier);
        if (HasHP) ShowHP();
        SpawnAnimation(order);
        PostInitialize();
    }

    private void ApplyTierOutline(UpgradeTier tier)
    {
        if (WeaponOutlineRenderer == null) return;
        WeaponOutlineRenderer.Sprite = BlockArt.TierFrame(tier);
    }

    private void SpawnAnimation(int order)
    {
        // Kill old tweens before resetting the flags: their kill callbacks run OnSpawnTweenEnd and
        // would otherwise count as the end of this new spawn and clear isAnimating.
        Transform.DOKill();
        _spawnEnded = false;
        isAnimating = true;
        TargetHeight = order;
        Transform.LocalScale = new Vector3(1, 0, 1);
        Transform.LocalPosition = new Vector3(0, order, 0);
        Transform.DOScaleY(1f, 0.2f).SetEase(Ease.OutQuart).SetTarget(Transform).SetUpdate(Paused).OnComplete(_onSpawnTweenEnd!).OnKill(_onSpawnTweenEnd!);
        Pulse();
    }

    private bool _spawnEnded;

    private void OnSpawnTweenEnd()
    {
        // Completion also kills the tween: run once per spawn.
        if (_spawnEnded) return;
        _spawnEnded = true;
        isAnimating = false;
        // The tween may be cut at any moment, so the attack loop starts only if the block is still
        // alive and active.
        if (IsAlive && GameObject.ActiveInHierarchy && !IsDead) OnSpawn();
    }

    private void Pulse()
    {
        // The delay makes the pulse travel up the stack: order 3 waits 0.21 s. Two yoyo loops of
        // 0.1 s widen the block to 1.2 and bring it back, and the end or a kill clears
        // isAnimating.
        Transform.DOScaleX(1.2f, 0.1f).SetEase(Ease.OutCubic).SetDelay(BlockOrder * 0.07f).SetLoops(2, LoopType.Yoyo)
            .SetTarget(Transform).SetUpdate(Paused).OnComplete(_pulseEnd!).OnKill(_pulseEnd!);
    }

    /// <summary>Changes the tier and gives the block the full HP of the new tier.</summary>
    public void SetGradeBlock(UpgradeTier tier)
    {
        Tier = tier;
        ApplyTierOutline(tier);
        SetInitialHp(tier);
    }

    // ---- virtual steps of the kinds ----

    protected virtual void PreInitialize() { }
    protected virtual void PostInitialize() { }
    public virtual void Clear() { }

    /// <summary>(Re)starts the attack loop on the registry object.</summary>
    public virtual void OnSpawn()
    {
        var root = Root;
        // Two loops at once would both lower RemainingCooldown and make the block fire too fast,
        // so the old one stops first.
        if (AttckCorutine.IsRunning) root.StopCoroutine(AttckCorutine);
        AttckCorutine = root.StartCoroutine(AttackRoutine());
    }

    protected virtual void OnAttackStarted() { }

    /// <summary>Fires the weapon; called by the attack clip's shoot event.</summary>
    public virtual void Attack() { }

    protected virtual void OnBlockLevel2()
    {
        var up = Tables.Get<BlockUpgradeInfo>()?.GetData(BlockWeaponInfo?.idx ?? BlockIdx);
        if (up == null)
        {
            InGameBattle.ReportMissingRow(this, "BlockUpgradeInfo", BlockWeaponInfo?.idx ?? BlockIdx);
            return;
        }
        // The table value is a percentage: 20 multiplies the damage by 1.2. It scales the current
        // value, so AttackInfo must be filled first, and a second call on the same AttackInfo
        // would compound.
        AttackInfo.Damage *= 1f + up.level2 / 100f;
    }

    protected virtual void OnBlockLevel3() { }
    protected virtual void OnBlockLevel4() => IsMaxLevel = true;

    // ---- the attack loop ----

    private IEnumerator<object?> AttackRoutine()
    {
        bool first = true;
        while (true)
        {
            if (!IsAlive || !GameObject.ActiveInHierarchy || IsDead) yield break;
            // The first pass skips the subtraction, because that frame's time passed before the
            // loop began.
            if (!first) RemainingCooldown -= GameObject.World.Time.DeltaTime;
            first = false;
            if (RemainingCooldown <= 0)
            {
                // Assigned rather than added, so time overshot below zero is dropped and a long
                // frame still gives a single attack.
                RemainingCooldown = Cooldown;
                OnAttackStarted();
                if (Anim != null && BlockWeaponInfo != null) Anim.Play(BlockWeaponInfo.animation, 0, 0f);
                SoundPlayer.Instance?.PlaySound(AttackSoundEffectKey);
            }
            yield return null;
        }
    }

    /// <summary>Matches the attack clip to the cooldown: a clip longer than the cooldown plays faster.</summary>
    protected void SyncAnimationSpeed()
    {
        if (Anim == null || BlockWeaponInfo == null) return;
        float length = Anim.GetClipLength(BlockWeaponInfo.animation);
        // A 1.2 s clip with a 0.8 s cooldown plays at speed 1.5, so it ends before the next attack
        // restarts it. Shorter clips, or a cooldown of 0, keep speed 1.
        Anim.Speed = length > Cooldown && Cooldown > 0 ? length / Cooldown : 1f;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (CooldownVisualizer != null && PropertyBlock != null)
        {
            // With Cooldown 2 and 0.5 s left the fill is 0.75. A cooldown of 0 counts as full, and
            // more time left than Cooldown clamps to empty.
            float r = Cooldown > 0 ? RemainingCooldown / Cooldown : 0f;
            float fill = System.Math.Clamp(1f - r, 0f, 1f);
            PropertyBlock.SetFloat(MaterialPropertyBlock.FillAmount, fill);
            ShowCooldownFill(fill);
        }
        if (!isAnimating)
        {
            // Outside tweens the block either takes the follow height directly or closes part of
            // the gap to TargetHeight each frame, about a third at 60 frames per second. Unscaled
            // time keeps this moving while the game is paused.
            var p = Transform.LocalPosition;
            if (_following) p.Y = _followHeight;
            else p.Y += (TargetHeight - p.Y) * GameObject.World.Time.UnscaledDeltaTime * GlideRate;
            Transform.LocalPosition = p;
        }
    }

    private void ShowCooldownFill(float fill)
    {
        var t = CooldownVisualizer!.Transform;
        float h = CooldownVisualHeight;
        t.LocalScale = new Vector3(1f, fill, 1f);
        // Scaling shrinks a centred sprite from both ends, so it is lowered to keep its bottom
        // fixed: height 0.84 at fill 0.5 moves down 0.21.
        t.LocalPosition = new Vector3(0, -h * 0.5f * (1f - fill), 0);
    }

    // ---- damage and death ----

    /// <summary>An enemy hits the block.</summary>
    public void Damage(float damage)
    {
        if (Group != null && Group.IsInvincible) return;
        if (Battle != null && Battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.LessDamage, out int less))
            damage *= 1f - less / 100f;
        // Losses are whole numbers with halves going to the even one: 2.5 costs 2 HP and 3.5 costs
        // 4. Negative damage costs nothing.
        double loss = System.Math.Round(System.Math.Max(damage, 0f), MidpointRounding.ToEven);
        // A fatal hit runs Dead inside this assignment, so the effects below may run on a block
        // that is already inactive and out of the stack.
        Hp = Hp - loss;
        Root.InGameSystem.Mode?.IngameCamera?.SelectCamShake(0.2f, 0.1f, 20, 90f);
        SoundPlayer.Instance?.PlaySound("effect_player_damage");
        ProjectUtility.Vibrate(Root.UserData.Vib);
        Anim?.SetTrigger("Hit");
        foreach (var sr in SpriteList) ProjectUtility.ShowHitEffect(sr);
    }

    public void Heal(double amount) => Hp = Hp + amount;

    private void Dead()
    {
        // Set before deactivation so that nothing treats the block as living during the steps
        // below. The object is only switched off; the group's ClearData finds it by this flag and
        // destroys it later.
        IsDead = true;
        GameObject.SetActive(false);
        HideHP();
        if (Group != null) Group.BlockStatRefreshEvent -= _setBlockData;
        Group?.OnBlockRemove(this);
    }

    // ---- HP label ----

    public void ShowHP()
    {
        if (HpProgress != null && HpProgress.IsAlive)
        {
            HpProgress.GameObject.SetActive(true);
            HpProgress.SetHpText(Hp, StartHp);
            return;
        }
        // The label arrives through a callback, by which time the block may be destroyed or
        // inactive; the label is then destroyed or kept hidden.
        Root.UISystem.LoadFloatingUI<InGameHpProgress>(label =>
        {
            if (!IsAlive) { label.GameObject.Destroy(); return; }
            HpProgress = label;
            label.Init(HpRoot ?? Transform);
            label.SetHpText(Hp, StartHp);
            if (!GameObject.ActiveInHierarchy) label.GameObject.SetActive(false);
        });
    }

    public void HideHP()
    {
        if (HpProgress != null && HpProgress.IsAlive) HpProgress.GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        _following = false;
        // The loop runs on the registry object, so disabling the block doesn't stop it by itself.
        if (AttckCorutine.IsRunning && this.RegistryOrNull() is { } root && !root.Flags.IsApplicationQuitting)
        {
            root.StopCoroutine(AttckCorutine);
            AttckCorutine = default;
        }
        HideHP();
    }

    protected override void OnDestroy()
    {
        if (AttckCorutine.IsRunning && this.RegistryOrNull() is { } root) root.StopCoroutine(AttckCorutine);
        // A failure to destroy the label is only logged, so it can't break the block's own
        // teardown.
        try
        {
            if (HpProgress != null && HpProgress.IsAlive) HpProgress.GameObject.Destroy();
        }
        catch (Exception e) { Log.Warning($"the HP label of a block could not be destroyed: {e.Message}"); }
    }

    // ---- shifts in the stack ----

    public void OnBlockAdded(int addedBlockOrder, int count) => Shift(BlockOrder >= addedBlockOrder, count, Ease.OutBack);

    /// <summary>
    /// Only blocks above the gap move: removing order 1 turns 2 and 3 into 1 and 2. OnBlockAdded
    /// uses &gt;= instead, because the newcomer takes that very place.
    /// </summary>
    public void OnBlockRemoved(int removedBlockOrder, int count) => Shift(BlockOrder > removedBlockOrder, -count, Ease.OutCubic);

    private void Shift(bool moves, int by, Ease ease)
    {
        if (!moves) return;
        BlockOrder += by;
        TargetHeight += by;
        // Cutting a spawn short still starts the attack loop (through the kill callback).
        Transform.DOKill();
        // A killed spawn or pulse can leave the block partly scaled, so full size is restored
        // before the new pulse.
        Transform.LocalScale = Vector3.One;
        // Has to follow DOKill, whose callbacks clear this flag; otherwise Update would move the
        // block against the tween below. The new pulse clears it again, no sooner than the 0.2 s
        // move needs.
        isAnimating = true;
        Transform.DOLocalMoveY(BlockOrder, 0.2f).SetEase(ease).SetTarget(Transform).SetUpdate(Paused);
        Pulse();
    }

    /// <summary>The game is paused (a lesson or a popup holds it): a block that joins or moves then settles on real
    /// time instead of hanging half-way until the game goes on.</summary>
    private bool Paused => GameObject.World.Time.TimeScale <= 0f;
}
