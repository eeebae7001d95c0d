using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// One cell of the blocks page: a weapon kind, owned or not, when and how it unlocks (advert, silver coins or an
/// event); it takes the payment and opens the new-block page, or opens the kind's information page.
/// </summary>
public class BlockComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Image[] CharacterImages = Array.Empty<Image>();
    internal Image[] WeaponImages = Array.Empty<Image>();
    internal Text? UnlockStageText;
    internal Text? CharacterNameText;
    internal Text? PriceText;
    internal GameObject? UnlockedObject;
    internal GameObject? LockedObject;
    internal Image[] LockedObjectImgs = Array.Empty<Image>();
    public AdsButton? AdButton;
    internal Button? GemBtn;
    internal Button? InfoBtn;
    internal GameObject? ReddotObj;
    public int BlockIdx;
    public int GemPrice;

    /// <summary>The tier frame and the lobby level (drawing only).</summary>
    internal Image? FrameImg;
    internal Text? LevelText;

    protected override void Awake()
    {
        AdButton?.AddListener(KvMaxProp.AdRewardType.AddBlock, OnAdUnlock, false);
        GemBtn?.OnClick.AddListener(OnGemUnlock);
        InfoBtn?.OnClick.AddListener(OnClick);
    }

    /// <summary>Fills the cell for a weapon kind; a kind without a design row leaves the cell as it was.</summary>
    public void Set(int blockidx)
    {
        BlockIdx = blockidx;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row == null) return;
        GemPrice = row.price;
        SetVisuals(row);

        var user = Root.UserData;
        bool reached = ProjectUtility.IsStageBefore(ProjectUtility.GetAbsoluteStageNumber(row.unlock_chapter, row.unlock_stage) - 1, user.Chapteridx,
            user.Stageidx.Value);
        bool owned = Root.BlockSystem.FindBlockData(blockidx) != null;
        KvUtility.SetActiveCheck(UnlockedObject, owned);
        KvUtility.SetActiveCheck(LockedObject, !owned);

        var tint = reached && (row.buy_type == 1 || row.buy_type == 2) ? Theme.LobbyBlockSilhouetteOpen : Color.Black;
        foreach (var img in LockedObjectImgs) img.Color = tint;

        // Once its stage is cleared the kind's button says how to get it: the unlock condition goes (an event kind keeps its word).
        KvUtility.SetActiveCheck(UnlockStageText?.GameObject, !reached || row.buy_type == 3);
        KvUtility.SetActiveCheck(AdButton?.GameObject, reached && !owned && row.buy_type == 1);
        KvUtility.SetActiveCheck(GemBtn?.GameObject, reached && !owned && row.buy_type == 2);
        // A fresh fill re-arms the buttons that the last tap disabled.
        if (AdButton != null) AdButton.interactable = true;
        if (GemBtn != null) GemBtn.Interactable = true;
        KvUtility.SetActiveCheck(ReddotObj, false);
    }

    private void SetVisuals(BlockWeaponInfoData row)
    {
        var character = LobbyKit.Sprite(GameObject.World, LobbyKit.CharacterAtlas, $"Character_Local_{row.idx}");
        foreach (var img in CharacterImages) img.Sprite = character;
        var weapon = LobbyKit.Sprite(GameObject.World, LobbyKit.InGameAtlas, row.block_img);
        foreach (var img in WeaponImages) img.Sprite = weapon;
        if (UnlockStageText != null)
            UnlockStageText.Value = row.buy_type == 3
                ? LobbyKit.Text(GameObject.World, "str_event")
                : LobbyKit.Format(GameObject.World, "str_block_unlock_stage", row.unlock_chapter, row.unlock_stage);
        if (PriceText != null) PriceText.Value = row.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CharacterNameText != null) CharacterNameText.Value = LobbyKit.Text(GameObject.World, row.block_name);
        if (FrameImg != null) FrameImg.Color = TierColor(row.buy_type);
        // The level is read for owned kinds only: reading it stores a level record.
        if (LevelText != null && Root.BlockSystem.FindBlockData(row.idx) != null)
            LevelText.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", Root.UserData.GetBlockLevelData(row.idx).Level);
    }

    /// <summary>The frame of a kind: blue for the basic and advert kinds, purple for coin kinds, gold for event kinds.</summary>
    public static Color TierColor(int buyType) => buyType switch
    {
        2 => LobbyKit.Purple,
        3 => LobbyKit.Gold,
        _ => LobbyKit.Blue,
    };

    /// <summary>Information: only for an owned kind.</summary>
    public void OnClick()
    {
        if (LockedObject != null && LockedObject.ActiveSelf) return;
        LobbyKit.Punch(Transform);
        int idx = BlockIdx;
        Root.UISystem.OpenUI<PageCharacterInfo>(page => page.Set(idx), () => { if (IsAlive) Set(idx); });
    }

    /// <summary>Buys the kind with silver coins. The buttons are disabled by the first tap until the cell is filled
    /// again, so a second tap before the page opens spends nothing.</summary>
    public void OnGemUnlock()
    {
        if (GemBtn != null && !GemBtn.Interactable) return;
        var user = Root.UserData;
        if ((long)user.SilverCoin.Value < GemPrice)
        {
            this.Services().OpenCoinInsufficient(static () => { });
            return;
        }
        DisableButtons();
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -GemPrice, true, Config.CurrencyUsage.None);
        OpenGetCharacter();
    }

    /// <summary>The advert was watched: open the new-block page (no price).</summary>
    public void OnAdUnlock()
    {
        DisableButtons();
        OpenGetCharacter();
        // The cell shows the kind still locked until the page closes.
        Set(BlockIdx);
        DisableButtons();
    }

    private void DisableButtons()
    {
        if (AdButton != null) AdButton.interactable = false;
        if (GemBtn != null) GemBtn.Interactable = false;
    }

    private void OpenGetCharacter()
    {
        int idx = BlockIdx;
        Root.UISystem.OpenUI<PageGetCharacter>(page => page.Set(idx), () => { if (IsAlive) Set(idx); });
    }

    // ---- the template ----

    public static readonly Vector2 CellSize = new(300, 400);

    /// <summary>The cell template: a rounded card with the tier frame, character and block, name and level; the
    /// locked face is a greyed silhouette with the unlock stage and the advert or coin button.</summary>
    public static BlockComponent BuildTemplate(Transform parent)
    {
        var go = new GameObject("BlockCell", parent, rectTransform: true);
        go.RectTransform.SizeDelta = CellSize;
        var frame = LobbyKit.Box(go.Transform, "Frame", Vector2.Zero, CellSize, LobbyKit.Blue);
        var inner = LobbyKit.Box(frame.Transform, "Inner", new Vector2(0, 4), CellSize - new Vector2(16, 20), Theme.LobbyInset, "Common_Panel_Inner");
        inner.RaycastTarget = false;
        var cell = go.AddComponent<BlockComponent>();
        cell.FrameImg = frame;
        var info = frame.GameObject.AddComponent<Button>();
        info.TargetGraphic = frame;
        cell.InfoBtn = info;

        var unlocked = new GameObject("Unlocked", go.Transform, rectTransform: true);
        unlocked.RectTransform.Stretch();
        var ch = ScreenKit.Image(unlocked.Transform, "Character", "Character_Local_0", new Vector2(-30, 40), new Vector2(200, 200));
        ch.RaycastTarget = false;
        var wp = ScreenKit.Image(unlocked.Transform, "Weapon", "Ingame_Block_0", new Vector2(80, -30), new Vector2(100, 100), atlas: LobbyKit.InGameAtlas);
        wp.RaycastTarget = false;
        ch.Sprite = SpriteAtlases.GetSprite(LobbyKit.CharacterAtlas, "Character_Local_0");
        cell.LevelText = ScreenKit.Label(unlocked.Transform, "Level", "Lv.1", new Vector2(-80, 160), new Vector2(130, 50), 34, FontStyle.Bold);
        cell.CharacterImages = new[] { ch };
        cell.WeaponImages = new[] { wp };

        var locked = new GameObject("Locked", go.Transform, rectTransform: true);
        locked.RectTransform.Stretch();
        var shade = LobbyKit.Box(locked.Transform, "Shade", new Vector2(0, 4), CellSize - new Vector2(16, 20), Theme.LobbyBlockLockShade, "Common_Panel_Inner");
        shade.RaycastTarget = false;
        var sil = ScreenKit.Image(locked.Transform, "Silhouette", "Character_Local_0", new Vector2(0, 50), new Vector2(200, 200));
        sil.Sprite = ch.Sprite;
        sil.RaycastTarget = false;
        var lockIcon = ScreenKit.Image(locked.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 60), new Vector2(80, 80));
        lockIcon.RaycastTarget = false;
        cell.LockedObjectImgs = new[] { sil };
        cell.UnlockStageText = ScreenKit.Label(locked.Transform, "UnlockStage", string.Empty, new Vector2(0, -70), new Vector2(270, 60), 30);

        var (gem, gemLabel) = ScreenKit.Button(locked.Transform, "GemBtn", "Common_Btn_Gold", new Vector2(0, -140), new Vector2(240, 84));
        gemLabel.RectTransform.AnchoredPosition = new Vector2(24, 4);
        gemLabel.FontSize = 40;
        ScreenKit.Image(gem.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-70, 4), new Vector2(56, 56)).RaycastTarget = false;
        cell.GemBtn = gem;
        cell.PriceText = gemLabel;

        var (ad, adLabel) = ScreenKit.Button(locked.Transform, "AdBtn", "Common_Btn_Blue", new Vector2(0, -140), new Vector2(240, 84), "AD");
        adLabel.RectTransform.AnchoredPosition = new Vector2(24, 4);
        ScreenKit.Image(ad.Transform, "Ticket", "Common_Icon_Goods_AdTicket", new Vector2(-70, 4), new Vector2(56, 56)).RaycastTarget = false;
        var ads = ad.GameObject.AddComponent<AdsButton>();
        ads.AdButton = ad;
        cell.AdButton = ads;

        cell.CharacterNameText = ScreenKit.Label(go.Transform, "Name", string.Empty, new Vector2(0, -150), new Vector2(270, 56), 36, FontStyle.Bold);
        cell.UnlockedObject = unlocked;
        cell.LockedObject = locked;
        // The name sits on the unlocked face only; the locked face shows the unlock line in its place.
        cell.CharacterNameText.Transform.SetParent(unlocked.Transform, false);
        cell.ReddotObj = LobbyKit.RedDot(go.Transform, new Vector2(CellSize.X / 2 - 20, CellSize.Y / 2 - 20));
        go.SetActive(false);
        return cell;
    }
}
