using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The add-block offer of the battle bottom bar: a few random blocks of the player's own join the castle, the very
/// first time for free and afterwards for a rewarded advert. The offer can be used once per battle: every battle's
/// set-up shows its button again. It fills the castle up to its limit and takes no tap while the castle is full.
/// </summary>
public class AdAddButtonComponent : Component
{
    /// <summary>Seconds of game time between two added blocks.</summary>
    public const float AddInterval = 0.4f;
    public const string CountKey = "ad_addblock_count";

    internal AdsButton? AdBtn;
    internal Image? GlowImg;
    internal Transform? IconRoot;
    public bool IsActive = true;
    /// <summary>How many blocks the offer has added in this battle (for the look and the tests).</summary>
    public int AddedBlocks { get; private set; }

    private RoutineHandle _glow;
    private RoutineHandle _add;

    // ---- what the offer uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake() => AdBtn?.AddListener(KvMaxProp.AdRewardType.InGameAddAdBock, OnClickAdAddBlock, false);

    protected override void Update()
    {
        if (AdBtn == null || !AdBtn.GameObject.ActiveInHierarchy) return;
        bool room = this.RegistryOrNull()?.InGameSystem.Battle?.PlayerBlockGroup is { } castle && castle.Exists() && castle.HasRoom;
        if (AdBtn.interactable != room) AdBtn.interactable = room;
    }

    public void SetActive(bool isActive)
    {
        IsActive = isActive;
        GameObject.SetActive(isActive);
    }

    /// <summary>Readies the offer for a battle: the button is back, the glow is out, and an active offer bumps.</summary>
    public void Init()
    {
        if (_add.IsRunning) StopCoroutine(_add);
        _add = default;
        AddedBlocks = 0;
        KvUtility.SetActiveCheck(AdBtn?.GameObject, true);
        if (GlowImg != null)
        {
            GlowImg.Transform.DOKill();
            GlowImg.DOKill();
            var c = GlowImg.Color;
            GlowImg.Color = new Color(c.R, c.G, c.B, 0f);
            GlowImg.Transform.LocalAngle = 0f;
        }
        if (IconRoot != null) IconRoot.LocalScale = Vector3.One;
        if (IsActive && GameObject.ActiveInHierarchy) PlayAttention();
    }

    private void PlayAttention()
    {
        if (IconRoot != null)
        {
            IconRoot.DOKill();
            IconRoot.DOScale(1.2f, 0.1f).SetEase(Ease.OutCubic).SetUpdate(true).SetLoops(2, LoopType.Yoyo);
        }
        if (_glow.IsRunning) StopCoroutine(_glow);
        _glow = StartCoroutine(Glow());
    }

    private IEnumerator<object?> Glow()
    {
        if (GlowImg == null) yield break;
        GlowImg.Transform.DOKill();
        GlowImg.DOKill();
        GlowImg.DOFade(1f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        GlowImg.Transform.DOLocalRotateBy(90f, 10f).SetEase(Ease.Linear).SetUpdate(true);
        yield return new WaitForSeconds(4f);
        GlowImg.DOFade(0f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        yield return new WaitForSecondsRealtime(0.2f);
        GlowImg.Transform.DOKill();
        GlowImg.DOKill();
    }

    /// <summary>The button's success action (free, after a paid advert, or after a spent ticket).</summary>
    public void OnClickAdAddBlock()
    {
        Root.UserData.AddRecordCount(Config.RecordCountKeys.FreeAddBlock, 1);
        if (_add.IsRunning) StopCoroutine(_add);
        _add = StartCoroutine(AddBlocks());
    }

    private IEnumerator<object?> AddBlocks()
    {
        KvUtility.SetActiveCheck(AdBtn?.GameObject, false);
        var define = Tables.Get<Define>()?.GetData(CountKey);
        if (define == null)
        {
            InGameBattle.ReportMissingRow(this, "Define", CountKey);
            yield break;
        }
        var battle = Root.InGameSystem.Battle;
        for (int i = 0; i < define.value; i++)
        {
            // The battle may have ended in the wait: nothing joins a castle that is being torn down.
            var running = this.RegistryOrNull()?.InGameSystem.Battle;
            var castle = running?.PlayerBlockGroup;
            if (battle == null || running != battle || !battle.GameObject.ActiveInHierarchy || castle == null) yield break;
            // The castle never grows past its limit: the offer fills it up to there.
            if (!castle.HasRoom) yield break;
            castle.AddBlock(PickOwnedBlock(), UpgradeTier.Rare);
            AddedBlocks++;
            yield return new WaitForSeconds(AddInterval);
        }
    }

    /// <summary>A random index among the player's blocks; block 0 for a player who owns none.</summary>
    private int PickOwnedBlock()
    {
        var owned = Root.UserData.Blockdata;
        if (owned.Count == 0) return 0;
        return owned[ProjectUtility.RandomRange(GameServices.RollsOf(GameObject.World), 0, owned.Count)].Blockidx;
    }

    /// <summary>Builds the offer: a round gold button with a block icon and a "+" badge, a soft glow behind it, the
    /// advert or free marker below.</summary>
    public static AdAddButtonComponent Build(Transform parent, Vector2 pos, out GameObject freeTextObj)
    {
        var root = ScreenKit.Node(parent, nameof(AdAddButtonComponent), pos, new Vector2(190, 190));
        var glow = ScreenKit.Image(root.Transform, "Glow", "Common_Circle", new Vector2(0, 30), new Vector2(170, 170), Theme.AddBlockGlow);
        glow.RaycastTarget = false;
        var icons = ScreenKit.Node(root.Transform, "IconRoot", new Vector2(0, 30), new Vector2(120, 120));
        var disc = ScreenKit.Image(icons.Transform, "Disc", "Common_Circle", Vector2.Zero, new Vector2(112, 112), Theme.AddBlockDisc);
        disc.RaycastTarget = false;
        var block = ScreenKit.Image(icons.Transform, "Block", "Screen_Loading_Block", new Vector2(-4, -4), new Vector2(64, 64), Theme.AddBlockIcon);
        block.RaycastTarget = false;
        var plus = ScreenKit.Label(icons.Transform, "Plus", "+", new Vector2(34, 30), new Vector2(56, 56), 52, FontStyle.Bold, Theme.BattleHighlight);
        plus.RaycastTarget = false;
        var ads = AdsButton.Build(root.Transform, "AdBtn", new Vector2(0, -58), new Vector2(180, 70), "+" + Define.Value(CountKey, 0));
        var free = ScreenKit.Image(root.Transform, "FreeText", "Common_Panel", new Vector2(0, 92), new Vector2(120, 40), Theme.BattleRed);
        free.RaycastTarget = false;
        ScreenKit.Label(free.Transform, "Text", Tables.Get<Localize>().GetString(root.World, "str_free"), Vector2.Zero, new Vector2(120, 40), 28, FontStyle.Bold)
            .RaycastTarget = false;
        freeTextObj = free.GameObject;
        var comp = root.AddComponent<AdAddButtonComponent>();
        comp.AdBtn = ads;
        comp.GlowImg = glow;
        comp.IconRoot = icons.Transform;
        comp.AdBtn.AddListener(KvMaxProp.AdRewardType.InGameAddAdBock, comp.OnClickAdAddBlock, false);
        return comp;
    }
}

/// <summary>Where the wave preview and the add-block offer sit in the battle's bottom bar, and how the bar readies
/// them per battle: the one place to re-point when the bar changes.</summary>
public static class BattleBarParts
{
    /// <summary>The height of the preview strip's row above the centre of the bar's panel.</summary>
    public const float RowY = 156f;

    /// <summary>Puts the wave preview and the add-block offer into the top row of the bar's panel.</summary>
    public static void AttachToBattleUI(PopupInGameBottom bottom, Transform panel)
    {
        var strip = StageViewComponent.Build(panel, Vector2.Zero, new Vector2(700, 72));
        strip.GameObject.RectTransform.AnchoredPosition = new Vector2(-130, RowY);
        bottom.ViewComponent = strip;
        var add = AdAddButtonComponent.Build(panel, Vector2.Zero, out var free);
        add.GameObject.RectTransform.AnchoredPosition = new Vector2(400, RowY);
        bottom.AdAddBlockComponent = add;
        // The lesson forwards its tap to the target, so the target is the advert button itself, not its holder.
        if (add.AdBtn?.AdButton != null) TutorialRegister.Add(add.AdBtn.AdButton.GameObject, TutorialIdent.AddAdBlock);
        bottom.AdAddBlockBtn = add.AdBtn;
        bottom.FreeTextObj = free;
    }

    /// <summary>The per-battle set-up of the offer: shown while its content is open, free until first used.</summary>
    public static void InitForBattle(GameRoot root, PopupInGameBottom bottom)
    {
        var add = bottom.AdAddBlockComponent;
        if (add == null) return;
        add.SetActive(root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InGameAddBlockAd));
        add.Init();
        bool free = root.UserData.GetRecordCount(Config.RecordCountKeys.FreeAddBlock) == 0;
        bottom.AdAddBlockBtn?.SetFree(free);
        KvUtility.SetActiveCheck(bottom.FreeTextObj, free);
    }
}
