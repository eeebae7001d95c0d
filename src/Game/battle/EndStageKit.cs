/*
 * Builds the widgets the end-of-stage screens have in common and registers those screens as
 * assets. The static builders each create their nodes under the given parent through ScreenKit,
 * wire the component that drives them and return that component or its parts, so a caller keeps
 * the result and later sets values on it. They hold no state between calls. EndStageAssets passes
 * each screen's own Build method to UIScreenAssets and is called from BattleAssets.Register.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>Pieces the end-of-stage popups share: gauges, currency cells, the coin buy button, sub-panels.</summary>
public static class EndStageKit
{
    public static readonly Color Gold = Theme.EndStageGold;
    public static readonly Color SoftWhite = Theme.EndStageSoftWhite;

    /// <summary>A horizontal gauge: a dark rounded track and a green fill the slider stretches.</summary>
    public static Slider Gauge(Transform parent, string name, Vector2 pos, Vector2 size, string fill = "Common_Progress_Gauge")
    {
        // The track is the root of the gauge and carries the slider; the fill sits in an inner
        // area 12 units smaller each way. A 400 by 40 gauge thus has a fill area of 388 by 28.
        var track = ScreenKit.Image(parent, name, "Common_Progress_Bg", pos, size, fallback: Theme.SkillBarTrack);
        var area = ScreenKit.Node(track.Transform, "FillArea", Vector2.Zero, size - new Vector2(12, 12));
        var fillImg = ScreenKit.Image(area.Transform, "Fill", fill, Vector2.Zero, Vector2.Zero, fallback: Theme.EndStageGaugeFill);
        fillImg.RectTransform.Stretch();
        fillImg.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fillImg.RectTransform;
        // The gauge only displays a value: code sets it between 0 and 1, and it starts full.
        slider.Interactable = false;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Value = 1;
        return slider;
    }

    /// <summary>A painted currency icon with its amount beside it.</summary>
    public static (Image icon, Text amount) CurrencyCell(Transform parent, string name, Config.CurrencyID currency, Vector2 pos, float iconSize,
        float fontSize, Color? color = null)
    {
        // The offsets are multiples of the icon size, so the cell scales as one. With an icon of
        // 50 the cell is 160 wide, the icon is centred at -52.5 and the 105-wide amount at 27.5,
        // which leaves a gap of 2.5 between them.
        var cell = ScreenKit.Node(parent, name, pos, new Vector2(iconSize * 3.2f, iconSize));
        var icon = ScreenKit.Image(cell.Transform, "Icon", CurrencySprite(currency), new Vector2(-iconSize * 1.05f, 0), new Vector2(iconSize, iconSize));
        var amount = ScreenKit.Label(cell.Transform, "Amount", "0", new Vector2(iconSize * 0.55f, 0), new Vector2(iconSize * 2.1f, iconSize), fontSize,
            FontStyle.Bold, color);
        amount.Alignment = TextAnchor.MiddleLeft;
        return (icon, amount);
    }

    /// <summary>
    /// A currency without a reward image name gets the plain circle, so the result is never null.
    /// </summary>
    public static string CurrencySprite(Config.CurrencyID currency) =>
        AtlasManager.GetRewardImgName((int)Config.RewardType.Currency, (int)currency) ?? "Common_Circle";

    /// <summary>A gold button that pays silver coins: the coin icon and the price.</summary>
    public static CommonBuyButton BuyButton(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var (btn, label) = ScreenKit.Button(parent, name, "Common_Btn_Gold", pos, size, caption);
        // The caption moves into the upper half to make room for the price row: on a button 100
        // high it is centred 16 above the middle, the icon and price 20 below.
        label.RectTransform.AnchoredPosition = new Vector2(0, size.Y * 0.16f);
        label.RectTransform.SizeDelta = new Vector2(size.X - 30, size.Y * 0.5f);
        label.FontSize = 44;
        var icon = ScreenKit.Image(btn.Transform, "CurrencyIcon", CurrencySprite(Config.CurrencyID.SilverCoin), new Vector2(-56, -size.Y * 0.2f),
            new Vector2(52, 52));
        icon.RaycastTarget = false;
        var price = ScreenKit.Label(btn.Transform, "Price", "0", new Vector2(60, -size.Y * 0.2f), new Vector2(150, 56), 42, FontStyle.Bold);
        price.Alignment = TextAnchor.MiddleLeft;
        // The button is switched off while the buy component is added and filled in, so that the
        // component wakes with its button, price and icon already set.
        btn.GameObject.SetActive(false);
        var buy = btn.GameObject.AddComponent<CommonBuyButton>();
        buy.Btn = btn;
        buy.PriceText = price;
        buy.CurrencyIcon = icon;
        btn.GameObject.SetActive(true);
        return buy;
    }

    /// <summary>A reward icon with its count underneath.</summary>
    public static CommonRewardIcon RewardIcon(Transform parent, string name, Vector2 pos, float size)
    {
        // Everything scales with the size: at 100 the picture is 62 square and raised by 8, and
        // the count is 26-point text centred 34 below the middle.
        var frame = ScreenKit.Image(parent, name, "Common_Panel_Inner", pos, new Vector2(size, size), fallback: Theme.EndStageCellFrame);
        var img = ScreenKit.Image(frame.Transform, "Img", "Common_Circle", new Vector2(0, size * 0.08f), new Vector2(size * 0.62f, size * 0.62f));
        var count = ScreenKit.Label(frame.Transform, "Count", "0", new Vector2(0, -size * 0.34f), new Vector2(size, size * 0.34f), size * 0.26f,
            FontStyle.Bold);
        var icon = frame.GameObject.AddComponent<CommonRewardIcon>();
        icon.NoneBlockImg = img;
        icon.CountText = count;
        return icon;
    }

    /// <summary>A sub-panel that fades and scales with the states "Show" and "Hide" on real time.</summary>
    public static StateAnimator SwitchPanel(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = ScreenKit.Node(parent, name, pos, size);
        var group = go.AddComponent<CanvasGroup>();
        // Starts invisible; the panel appears when the "Show" state is played.
        group.Alpha = 0f;
        var a = go.AddComponent<StateAnimator>();
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The two zero-length tweens put scale and alpha back to their starting values, so the
        // state can be replayed from any point; scale and alpha then run together for 0.2 s.
        a.AddState("Show", an => DOTween.Sequence()
            .Append(an.Transform.DOScale(0.9f, 0f)).Join(an.GetComponent<CanvasGroup>()!.DOFade(0f, 0f))
            .Append(an.Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack)).Join(an.GetComponent<CanvasGroup>()!.DOFade(1f, 0.2f)));
        // Only the alpha changes: the object stays active and keeps its scale, which the next
        // "Show" resets.
        a.AddState("Hide", an => DOTween.Sequence().Append(an.GetComponent<CanvasGroup>()!.DOFade(0f, 0.12f)));
        return a;
    }
}

/// <summary>Registers the end-of-stage screens at their addresses.</summary>
public static class EndStageAssets
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupRevival>(assets, PopupRevival.Build);
        UIScreenAssets.Add<PopupStageResult>(assets, PopupStageResult.Build);
        UIScreenAssets.Add<PopupStageGiveup>(assets, PopupStageGiveup.Build);
        UIScreenAssets.Add<PageFade>(assets, PageFade.Build);
    }
}
