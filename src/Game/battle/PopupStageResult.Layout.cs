/*
 * Builds the stage result's objects in code, with the controls for both outcomes and both button
 * arrangements present at once. Set later picks among them: the victory or defeat header, the
 * difficulty marks, the paying reward rows, and either the single claim button or the claim and
 * advert pair. Several objects therefore share a place and rely on Set to show the right one. The
 * order in which rows and markers are added matters, because Set reaches them by index.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The stage result's look: the victory or defeat header, the reward rows with their advert amounts, the
/// doubler badge, the treasure-hunter line and the buttons.</summary>
public partial class PopupStageResult
{
    public static readonly Vector2 PanelSize = new(920, 1200);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupStageResult>(nameof(PopupStageResult), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly; // where the rewards fly
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform, 0.7f);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        // The victory or defeat header carries the heading here, so the panel's own title is
        // switched off.
        title.GameObject.SetActive(false);
        var p = panel.Transform;
        float top = PanelSize.Y / 2;

        ui.VictoryObj = Header(p, "VictoryObj", top, "str_stage_victory", "Common_Icon_Crown", Theme.EndStageGold);
        ui.FailedObj = Header(p, "FailedObj", top, "str_stage_failed", "Common_Icon_Close", Theme.StageResultFailed);
        ui.VictoryHardRoot = DifficultyTag(ui.VictoryObj.Transform, "VictoryHardRoot", "str_difficulty_2", Theme.WaveWarning);
        ui.VicExpeditionRoot = DifficultyTag(ui.VictoryObj.Transform, "VicExpeditionRoot", "str_difficulty_3", Theme.StageResultExpedition);
        ui.FailedHardRoot = DifficultyTag(ui.FailedObj.Transform, "FailedHardRoot", "str_difficulty_2", Theme.WaveWarning);
        ui.FailedExpeditionRoot = DifficultyTag(ui.FailedObj.Transform, "FailedExpeditionRoot", "str_difficulty_3", Theme.StageResultExpedition);
        // Set picks the marker at index difficulty - 2, so difficulty 2 must be added first and
        // difficulty 3 second. Both stand on the same spot, and Set hides them all before it shows
        // one.
        ui.Difficulty.Add(Marker(p, "Difficulty2", top, Theme.WaveWarning));
        ui.Difficulty.Add(Marker(p, "Difficulty3", top, Theme.StageResultExpedition));

        // Three rows: the icon and base amount at the left, the advert amount in gold at the right.
        var list = ScreenKit.Image(p, "ResultCurrencyRewardList", "Common_Panel_Inner", new Vector2(0, 110), new Vector2(800, 520),
            fallback: Theme.StageResultRowBack);
        (Config.CurrencyID id, string name)[] rows = { (Config.CurrencyID.SilverCoin, "Coin"), (Config.CurrencyID.Jelly, "Jelly"), (Config.CurrencyID.Cash, "Gem") };
        for (int i = 0; i < rows.Length; i++)
        {
            // Starting places are 165, 0 and -165 for the three rows. LayOutRewardRows moves them
            // once the amounts are known: with two paying rows they stand at 82.5 and -82.5.
            var row = ScreenKit.Node(list.Transform, rows[i].name, new Vector2(0, RewardRowStep - i * RewardRowStep), new Vector2(760, 140));
            var cell = row.AddComponent<ResultrewardComponent>();
            var baseRoot = ScreenKit.Node(row.Transform, "BaseRewardRoot", new Vector2(-190, 0), new Vector2(340, 130));
            var (bIcon, bText) = EndStageKit.CurrencyCell(baseRoot.Transform, "Base", rows[i].id, Vector2.Zero, 104, 56);
            // Everything about the advert amount hangs under this root, because Set hides it as a
            // whole when the result is free. The chevron at -200 lands at 10 in the row, between
            // the base cell, which ends at -20, and this one, which starts at 40.
            var adRoot = ScreenKit.Node(row.Transform, "AdRewardRoot", new Vector2(210, 0), new Vector2(340, 130));
            ScreenKit.Image(adRoot.Transform, "AdBg", "Common_RoundBox", Vector2.Zero, new Vector2(320, 116), Theme.StageResultAdBack);
            // The chevron belongs to the advert amount: a row without an amount shows nothing at all.
            var arrow = ScreenKit.Label(adRoot.Transform, "Arrow", "›", new Vector2(-200, 4), new Vector2(60, 100), 80, FontStyle.Bold, Theme.EndStageGold);
            arrow.RaycastTarget = false;
            var (aIcon, aText) = EndStageKit.CurrencyCell(adRoot.Transform, "Ad", rows[i].id, Vector2.Zero, 96, 56, Theme.EndStageGold);
            (cell.BaseRewardRoot, cell.BaseRewardIcon, cell.BaseRewardText) = (baseRoot, bIcon, bText);
            (cell.AdRewardRoot, cell.AdRewardIcon, cell.AdRewardValueText) = (adRoot, aIcon, aText);
            // Set and LayOutRewardRows expect silver coins at index 0, then jelly and cash; the
            // doubler badge follows row 0.
            ui.ResultCurrencyRewardList.Add(cell);
        }
        // Starts 50 above the first row's centre, at 215. LayOutRewardRows changes only the height
        // and keeps this x, and Set shows the badge only to owners of the coin doubler.
        var multi = ScreenKit.Image(list.Transform, "RewardMultiRoot", "Common_RoundBox", new Vector2(-330, RewardRowStep + DoublerAboveCoinRow),
            new Vector2(96, 56), Theme.WaveWarning);
        ScreenKit.Label(multi.Transform, "x2", "x2", new Vector2(0, 2), new Vector2(96, 56), 36, FontStyle.Bold);
        ui.RewardMultiRoot = multi.GameObject;

        var extras = ScreenKit.Node(p, "AdRewardExtraParent", new Vector2(0, -228), new Vector2(800, 64));
        ui.AdRewardExtraParent = extras.Transform;
        // The caption is a child of the icon row, so SetAdRewardExtraContents hides it too when no
        // upgrade can be previewed.
        var caption = ScreenKit.Label(extras.Transform, "Caption", Tables.Get<Localize>().GetString(world, "str_stage_result_training_preview"),
            new Vector2(0, 52), new Vector2(800, 40), 30, FontStyle.Bold, Theme.EndStageGold);
        caption.RaycastTarget = false;
        ui.AdRewardExtraCaption = caption;
        // SetAdRewardExtraContents clones this icon for each previewed upgrade and activates the
        // clone, so the template itself stays hidden. Clones stand 70 apart, and ten of them, the
        // most it makes, span 690 of the 800 available.
        var template = ScreenKit.Image(extras.Transform, "AdRewardExtraTemplate", "Common_Badge_Plus", Vector2.Zero, new Vector2(60, 60),
            fallback: Theme.EndStageGaugeFill);
        template.GameObject.SetActive(false);
        ui.AdRewardExtraTemplate = template;

        var hunter = ScreenKit.Node(p, "TreasureHunterRoot", new Vector2(0, -290), new Vector2(800, 70));
        ui.MultiplierComp = TreasureHunterArt.Multiplier(hunter.Transform, "MultiplierComp", Vector2.Zero, new Vector2(640, 84));
        ui.TreasureHunterRoot = hunter;

        var size = new Vector2(400, 150);
        // This button stands alone in the middle and overlaps the pair built below, so Set shows
        // either this one or the other two, depending on IsFree. FreeBtn and CloseBtn both lead to
        // ConfirmBtn, which pays the base rewards.
        var (free, freeLabel) = ScreenKit.Button(p, "FreeBtn", "Common_Btn_Green", new Vector2(0, -430), size, Tables.Get<Localize>().GetString(world, "str_stage_claim"));
        _ = freeLabel;
        ui.FreeBtn = free;
        var hide = ScreenKit.Node(p, "HideBtnRoot", new Vector2(-215, -430), size);
        var (close, _) = ScreenKit.Button(hide.Transform, "CloseBtn", "Common_Btn_Blue", Vector2.Zero, size, Tables.Get<Localize>().GetString(world, "str_stage_claim"));
        ui.CloseBtn = close;
        ui.HideBtnRoot = hide;
        ui.AdRewardBtn = AdsButton.Build(p, "AdRewardBtn", new Vector2(215, -430), size, Tables.Get<Localize>().GetString(world, "str_stage_claim_ad")).Localized("str_stage_claim_ad");
        foreach (var label in ui.AdRewardBtn.listTextBtn) label.FontSize = 42;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>
    /// Both headers are built at the same place, 460 above the panel's middle for a height of 1200,
    /// and Set leaves one of them active.
    /// </summary>
    private static GameObject Header(Transform panel, string name, float top, string key, string icon, Color color)
    {
        var go = ScreenKit.Node(panel, name, new Vector2(0, top - 140), new Vector2(900, 260));
        ScreenKit.Image(go.Transform, "Ribbon", "Common_RoundBox", new Vector2(0, 10), new Vector2(640, 130), color);
        ScreenKit.Image(go.Transform, "Icon", icon, new Vector2(0, 150), new Vector2(150, 150), fallback: color);
        ScreenKit.Label(go.Transform, "Title", Tables.Get<Localize>().GetString(go.World, key), new Vector2(0, 14), new Vector2(620, 120), 78, FontStyle.Bold);
        return go;
    }

    /// <summary>
    /// The tag starts hidden and is a child of its header, so it can be seen only while that header
    /// is active. Set turns on at most one tag, for difficulty 2 or 3 with the matching outcome.
    /// </summary>
    private static GameObject DifficultyTag(Transform header, string name, string key, Color color)
    {
        var tag = ScreenKit.Image(header, name, "Common_RoundBox", new Vector2(0, -78), new Vector2(200, 56), color);
        ScreenKit.Label(tag.Transform, "Text", Tables.Get<Localize>().GetString(tag.GameObject.World, key), new Vector2(0, 2), new Vector2(200, 56), 34, FontStyle.Bold);
        tag.GameObject.SetActive(false);
        return tag.GameObject;
    }

    private static GameObject Marker(Transform panel, string name, float top, Color color)
    {
        var m = ScreenKit.Image(panel, name, "Common_Icon_Star_01", new Vector2(370, top - 70), new Vector2(80, 80), color);
        m.GameObject.SetActive(false);
        return m.GameObject;
    }
}
