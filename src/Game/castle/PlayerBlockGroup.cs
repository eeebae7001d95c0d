using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// The castle: the vertical stack of weapon blocks (order n at local height n, the top piece above the last),
/// the invincibility shield, the in-battle stat modifiers every block reads and the counters of blocks added in
/// this battle. Adding puts a block at the bottom and lifts the others; a destroyed block lets the ones above drop;
/// the fall of the last block starts the lose sequence.
/// </summary>
public sealed class PlayerBlockGroup : Component
{
    public const string CastleTopAddress = "PlayerBlock_Top";
    private const float ShieldWidth = 2f;

    // ---- what the castle uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public PlayerBlock? CastleTop;
    public HashSet<PlayerBlock> ActiveBlocks = new();
    public List<DeadBlockInfo> DeadBlockList = new();
    public bool TutorialCheckIsSwapOn;
    public SpriteRenderer? ShieldEffectRenderer;
    public Tween? ShieldEffectAlphaTweener;
    public Tween? ShieldEffectHeightTweener;
    public bool IsMovingBlock;
    public ParticleEmitter? OnSpawnParticle;
    public ParticleEmitter? OnUpgradeParticle;
    public bool IsInvincible;
    public float GlobalCooldownMultiplier = 1f;
    public float GlobalBlockBonusHpMultiplier = 1f;
    public HashSet<int> TotalSpawnedBlockIndexes = new();
    public int TotalSpawnedBlocks;
    public BlockPreloadHandle? PreloadHandle;
    public InGameBlockCount? InGameBlockCountUI;
    public event Action? BlockStatRefreshEvent;
    public List<PlayerBlockStatModifier> StatModifierList = new();

    private float _shieldHeight = 1.5f;
    private int _topRequest;

    public bool IsAllDeadCheck => ActiveBlocks.Count == 0;

    protected override void OnCloned(Component source, CloneMap map)
    {
        ActiveBlocks = new HashSet<PlayerBlock>();
        DeadBlockList = new List<DeadBlockInfo>();
        TotalSpawnedBlockIndexes = new HashSet<int>();
        StatModifierList = new List<PlayerBlockStatModifier>();
        BlockStatRefreshEvent = null;
    }

    // ---- a battle's castle ----

    /// <summary>Loads every block template (and the top) and waits until they are ready.</summary>
    public IEnumerator<object?> PreloadBlocks()
    {
        var addresses = new List<string>();
        var table = Tables.Get<BlockWeaponInfo>();
        if (table != null)
            foreach (var row in table.mDataList) addresses.Add(row.template);
        addresses.Add(CastleTopAddress);
        PreloadHandle = BlockPreloadHandle.Load(GameObject.World, addresses);
        while (!PreloadHandle.IsDone) yield return null;
    }

    /// <summary>Empties the castle for a new battle and creates its top.</summary>
    public void Init()
    {
        ActiveBlocks.Clear();
        DeadBlockList.Clear();
        IsMovingBlock = false;
        TutorialCheckIsSwapOn = false;
        IsInvincible = false;
        GlobalCooldownMultiplier = 1f;
        GlobalBlockBonusHpMultiplier = 1f;
        // The top raised when the stage started stands already; a second one never joins it.
        if (!CastleTop.Exists()) CreateCastleTop();
        SetInvincible(false, forceEffect: true);
        OnUpgradeParticle?.Stop();
        OnSpawnParticle?.Stop();
        TotalSpawnedBlockIndexes.Clear();
        TotalSpawnedBlocks = 0;
    }

    /// <summary>Puts the castle's top on the field at once as a stage starts, so the castle stands from the battle's
    /// first frame (its template is a builder, ready without a load); <see cref="Init"/> keeps it.</summary>
    public void RaiseTop()
    {
        if (CastleTop.Exists()) return;
        int request = ++_topRequest;
        PlaceTop(GameObject.World.Assets.InstantiateNow(CastleTopAddress, Transform), request);
    }

    private void CreateCastleTop()
    {
        int request = ++_topRequest;
        GameObject.World.Assets.InstantiateAsync(CastleTopAddress, Transform, go => PlaceTop(go, request));
    }

    private void PlaceTop(GameObject? go, int request)
    {
        var top = go?.GetComponent<PlayerBlock>();
        if (top == null) return;
        if (request != _topRequest || !IsAlive)
        {
            // A later battle asked for its own top: this one came too late.
            go!.Destroy();
            return;
        }
        CastleTop = top;
        top.Transform.SetParent(Transform, false);
        top.Transform.LocalPosition = Vector3.Zero;
        SetUpBlockCounter(top);
        UpdateShieldHeight();
        top.Set(0, 0, UpgradeTier.Rare, this);
        // Blocks added before the top arrived already stand below it.
        if (ActiveBlocks.Count > 0) top.OnBlockAdded(0, ActiveBlocks.Count);
    }

    private void SetUpBlockCounter(PlayerBlock top)
    {
        if (InGameBlockCountUI != null && InGameBlockCountUI.IsAlive)
        {
            InGameBlockCountUI.GameObject.SetActive(true);
            InGameBlockCountUI.Init(top.Transform);
            // The counter kept the last battle's number: it shows this castle's.
            InGameBlockCountUI.SetBlockCount(ActiveBlocks.Count);
            return;
        }
        Root.UISystem.LoadFloatingUI<InGameBlockCount>(counter =>
        {
            InGameBlockCountUI = counter;
            counter.Init(CastleTop != null ? CastleTop.Transform : Transform);
            counter.SetBlockCount(ActiveBlocks.Count);
        });
    }

    /// <summary>Whether the castle holds fewer blocks than its limit in battle.</summary>
    public bool HasRoom => ActiveBlocks.Count < Root.BlockSystem.GetInGameBlockCount();

    /// <summary>Adds a block at the bottom; the battle's first block comes more times with the MultipleBlock spin.
    /// The castle's limit is the callers' to check.</summary>
    public void AddBlock(int index, UpgradeTier tier)
    {
        int spawnedBefore = TotalSpawnedBlocks;
        var battle = Root.InGameSystem.Battle;
        if (battle != null && battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.MaxBlockLevel, out int maxLevel)
            && TotalSpawnedBlockIndexes.Count < maxLevel)
            Root.InGameUpgradeSystem.ReserveSingleBlockUpgrade(index, 1);
        if (!AddBlock_Internal(index, tier)) return;
        if (spawnedBefore == 0 && battle != null && battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.MultipleBlock, out int more))
            for (int i = 0; i < more; i++) AddBlock_Internal(index, tier);
    }

    private bool AddBlock_Internal(int index, UpgradeTier tier)
    {
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(index);
        if (row == null)
        {
            InGameBattle.ReportMissingRow(this, "BlockWeaponInfo", index);
            return false;
        }
        var go = GameObject.World.Assets.InstantiateNow(row.template, Transform);
        var block = go?.GetComponent<PlayerBlock>();
        if (block == null)
        {
            if (go != null) go.Destroy();
            InGameBattle.ReportMissingRow(this, "block template " + row.template, index);
            return false;
        }
        foreach (var b in ActiveBlocks) b.OnBlockAdded(0, 1);
        Root.UserData.Statdata.Blockcount++;
        CastleTop?.OnBlockAdded(0, 1);
        SoundPlayer.Instance?.PlaySound("effect_add_block");
        OnSpawnParticle?.Play();

        block.Transform.LocalPosition = Vector3.Zero;
        ActiveBlocks.Add(block);
        InGameBlockCountUI?.SetBlockCount(ActiveBlocks.Count);
        block.Set(index, 0, tier, this);
        UpdateShieldHeight();
        block.Transform.LocalScale = Vector3.One;

        TotalSpawnedBlockIndexes.Add(index);
        TotalSpawnedBlocks++;
        return true;
    }

    /// <summary>A block died: remember it for the revival, let the blocks above drop, and start the lose sequence
    /// when it was the last.</summary>
    public void OnBlockRemove(PlayerBlock block)
    {
        SoundPlayer.Instance?.PlaySound("effect_player_death");
        DeadBlockList.Add(new DeadBlockInfo(block.BlockIdx, block.SingleBlockUpgradeLevel > 0));
        if (!ActiveBlocks.Remove(block)) return;
        int removedOrder = block.BlockOrder;
        foreach (var b in ActiveBlocks) b.OnBlockRemoved(removedOrder, 1);
        CastleTop?.OnBlockRemoved(removedOrder, 1);
        InGameBlockCountUI?.SetBlockCount(ActiveBlocks.Count);
        if (ActiveBlocks.Count == 0)
        {
            var stage = Root.InGameSystem.Stage;
            if (stage != null) Root.StartCoroutine(stage.GameOverSequence());
        }
    }

    // ---- invincibility ----

    public void RevivalInvicible(float seconds)
    {
        SetInvincible(true, false);
        Root.WaitTimeAndCallback(seconds, () =>
        {
            if (IsAlive) SetInvincible(false, false);
        });
    }

    public void SetInvincible(bool isInvincible, bool forceEffect)
    {
        if (!forceEffect && isInvincible == IsInvincible) return;
        IsInvincible = isInvincible;
        ShieldEffectAlphaTweener?.Kill();
        ShieldEffectAlphaTweener = null;
        var shield = ShieldEffectRenderer;
        if (shield == null) return;
        if (isInvincible) shield.GameObject.SetActive(true);
        ShieldEffectAlphaTweener = shield.DOFade(isInvincible ? 1f : 0f, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
    }

    private void UpdateShieldHeight()
    {
        ShieldEffectHeightTweener?.Kill();
        ShieldEffectHeightTweener = null;
        var shield = ShieldEffectRenderer;
        if (shield == null) return;
        float target = ActiveBlocks.Count + 1.5f;
        ShieldEffectHeightTweener = DOTween.To(() => _shieldHeight, SetShieldHeight, target, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private void SetShieldHeight(float h)
    {
        _shieldHeight = h;
        if (ShieldEffectRenderer == null || !ShieldEffectRenderer.IsAlive) return;
        ShieldEffectRenderer.Size = new Vector2(ShieldWidth, h);
        // The shield stands on the castle's foot and grows upward.
        ShieldEffectRenderer.Transform.LocalPosition = new Vector3(0, h * 0.5f - 0.5f, 0);
    }

    public float ShieldHeight => _shieldHeight;

    // ---- stats ----

    public void InvokeBlockRefresh() => BlockStatRefreshEvent?.Invoke();

    public void AddStatModifier(PlayerBlockStatModifier modifier)
    {
        StatModifierList.Add(modifier);
        BlockStatRefreshEvent?.Invoke();
    }

    public PlayerStatGroup GetModifiedStats()
    {
        var s = PlayerStatGroup.GetDefault();
        foreach (var m in StatModifierList)
        {
            switch (m.StatType)
            {
                case StatType.Damage: s.DamageMultiplier *= m.Value; break;
                case StatType.Cooldown: s.CooldownMultiplier *= m.Value; break;
                case StatType.CritDamage: s.CritDamageMultiplier *= m.Value; break;
                case StatType.CritChance: s.CritChanceBonus += m.Value; break;
            }
        }
        return s;
    }

    public void ShowStatUpgradeParticle() => OnUpgradeParticle?.Play();

    // ---- drag to reorder ----

    public void OnBlockMove(int fromIndex, int newIndex)
    {
        if (ActiveBlocks.Count == 1) return;
        if (!IsMovingBlock)
        {
            IsMovingBlock = true;
            Root.GameSpeedSystem.StopGameSpeed(true, false);
        }
        int n = System.Math.Clamp(newIndex, 0, ActiveBlocks.Count - 1);
        foreach (var b in ActiveBlocks) b.OnBlockMove(fromIndex, n);
    }

    public void OnBlockMoveFinish(int fromIndex, int newIndex)
    {
        if (!IsMovingBlock || ActiveBlocks.Count == 1) return;
        int n = System.Math.Clamp(newIndex, 0, ActiveBlocks.Count - 1);
        if (fromIndex != n) TutorialCheckIsSwapOn = true;
        foreach (var b in ActiveBlocks) b.OnBlockMoveFinish(fromIndex, n);
        IsMovingBlock = false;
        var root = Root;
        if (!root.TutorialSystem.IsActive("3")) root.GameSpeedSystem.StopGameSpeed(false, false);
    }

    // ---- leaving the battle ----

    public void ClearData()
    {
        StatModifierList.Clear();
        _topRequest++;
        if (CastleTop != null && CastleTop.IsAlive) CastleTop.GameObject.Destroy();
        CastleTop = null;
        BlockStatRefreshEvent = null;
        IsInvincible = false;
        GlobalCooldownMultiplier = 1f;
        GlobalBlockBonusHpMultiplier = 1f;
        foreach (var b in ActiveBlocks)
        {
            b.Clear();
            b.GameObject.Destroy();
        }
        ActiveBlocks.Clear();
        // Blocks that died earlier stay inactive under the castle until now: nothing reads them again.
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<PlayerBlock>() is { IsDead: true }) child.GameObject.Destroy();
        PreloadHandle?.Release();
        PreloadHandle = null;
        TotalSpawnedBlocks = 0;
        TotalSpawnedBlockIndexes.Clear();
    }
}
