using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The battle's bar: the header plate with the chapter and difficulty, the give-up button, the bottom panel
/// with its counters, the skill bar, the wave preview and the add-block offer, and the wave warning.</summary>
public partial class PopupInGameBottom
{
    /// <summary>The picture's height in canvas units (portrait reference).</summary>
    private const float CanvasHeight = 1920f;
    private const float HeaderY = 110f, HeaderPlateHeight = 150f;
    private const float BottomPanelHeight = 390f;
    private const float BottomCentreY = 205f + AdvertBanner.Height + 8f;
    /// <summary>The bottom panel's upper edge, as a fraction of the picture's height from its bottom: the battle
    /// camera stands the ground line on it.</summary>
    public const float BarTopFraction = (BottomCentreY + BottomPanelHeight / 2) / CanvasHeight;

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInGameBottom>(nameof(PopupInGameBottom), parent, UIBaseType.Ingame);
        // The battle has its own header where the lobby's top bar stood: the bar shows nothing while it is on top.
        ui.CurrencyToShow = ShowFlag.None;
        var t = ui.Transform;

        // Top strip: the chapter and stage, the difficulty under it, the give-up flag at the right.
        var top = ScreenKit.Node(t, "Top", Vector2.Zero, new Vector2(1080, 200));
        Anchor(top, new Vector2(0.5f, 1), new Vector2(0, -HeaderY));
        var plate = ScreenKit.Image(top.Transform, "Plate", "Common_Panel", new Vector2(0, 0), new Vector2(620, HeaderPlateHeight), Theme.BattlePlate);
        plate.RaycastTarget = false;
        ui.ChapterText = ScreenKit.Label(plate.Transform, "ChapterText", string.Empty, new Vector2(0, 26), new Vector2(580, 70), 50, FontStyle.Bold);
        ui.StageDifficultyText = ScreenKit.Label(plate.Transform, "StageDifficultyText", string.Empty, new Vector2(0, -36), new Vector2(580, 50), 38, FontStyle.Bold);
        var (give, giveLabel) = ScreenKit.Button(top.Transform, "GiveUpBtn", "Common_Btn_Red", new Vector2(430, 0), new Vector2(150, 130), "");
        giveLabel.GameObject.SetActive(false);
        var flag = ScreenKit.Image(give.Transform, "Icon", "Common_Icon_Close", new Vector2(0, 6), new Vector2(70, 70), fallback: Color.White);
        flag.RaycastTarget = false;
        ui.GiveUpBtn = give;

        // Bottom panel: kill counter and experience bar, the skill bar's slot under them.
        // It stays above the strip the banner advert takes along the bottom edge, and the battle camera stands the
        // ground line on its top. Its top row holds the wave preview and the add-block offer.
        var bottom = ScreenKit.Node(t, "Bottom", Vector2.Zero, new Vector2(1080, 410));
        Anchor(bottom, new Vector2(0.5f, 0), new Vector2(0, BottomCentreY));
        var bg = ScreenKit.Image(bottom.Transform, "Bg", "Common_Panel", new Vector2(0, 0), new Vector2(1050, BottomPanelHeight), Theme.BattlePlate);
        ui.BottomComponent = InGameBottomComponent.Build(bg.GameObject);
        SkillBarPlacement.AttachToBattleUI(ui);
        BattleBarParts.AttachToBattleUI(ui, bg.Transform);
        ui.Catcher = CollectableCatcher.Build(bg.Transform, new Vector2(-440, 300));

        // Not direct children of the screen: showing the screen re-activates those, and these two show themselves.
        var overlays = ScreenKit.Node(t, "Overlays", Vector2.Zero, Vector2.Zero);
        overlays.RectTransform.Stretch();
        ui.DifficultyComponent = InGameDifficultyComponent.Build(overlays.Transform);
        ui.WarningAnimator = BuildWarning(overlays.Transform);
        return ui.GameObject;
    }

    /// <summary>The wave warning: a red band over the field that pulses while its state "Warning" plays.</summary>
    private static StateAnimator BuildWarning(Transform parent)
    {
        var go = ScreenKit.Node(parent, "WaveWarning", new Vector2(0, 420), new Vector2(1080, 170));
        var band = ScreenKit.Image(go.Transform, "Band", "Common_RoundBox", Vector2.Zero, new Vector2(1040, 150), Theme.WaveWarning);
        band.RaycastTarget = false;
        ScreenKit.Label(band.Transform, "Text", Tables.Get<Localize>().GetString(go.World, "str_wave_warning"), new Vector2(0, 4), new Vector2(980, 120), 72,
            FontStyle.Bold);
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<StateAnimator>();
        anim.AddState("Warning", an =>
        {
            var group = an.GetComponent<CanvasGroup>()!;
            return DOTween.Sequence().Append(group.DOFade(0f, 0f)).Append(group.DOFade(1f, 0.25f)).Append(group.DOFade(0.35f, 0.35f))
                .Append(group.DOFade(1f, 0.35f)).Append(group.DOFade(0.35f, 0.35f)).Append(group.DOFade(1f, 0.35f));
        });
        go.SetActive(false);
        return anim;
    }

    internal static void Anchor(GameObject go, Vector2 anchor, Vector2 pos)
    {
        var rt = go.RectTransform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
    }
}
