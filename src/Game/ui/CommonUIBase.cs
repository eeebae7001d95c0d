using Kestavon.Engine;

namespace Kestavon;

/// <summary>The base of the screens that set the currency top bar when they become the top screen.</summary>
public class CommonUIBase : UIBase
{
    /// <summary>Where the top bar is found: the registry's, by default (tests point it elsewhere).</summary>
    public static Func<HudCurrencyTop?> CurrencyTopSource { get; set; } = DefaultCurrencyTop;

    public static HudCurrencyTop? DefaultCurrencyTop() => GameRoot.HasInstance ? GameRoot.Instance.CurrencyTop : null;

    /// <summary>Applies <see cref="UIBase.CurrencyToShow"/>; an overlay popup never changes the top bar.</summary>
    public override void CurrencyTopShow()
    {
        if (!ResetCurrency || uiType == UIBaseType.OverlayPopup) return;
        var top = CurrencyTopSource();
        if (top.Exists()) top.SetCurrencyState(CurrencyToShow);
    }
}
