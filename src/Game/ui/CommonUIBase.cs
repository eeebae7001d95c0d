namespace Kestavon.UI;

/// <summary>The base of the screens that set the currency top bar when they become the top screen.</summary>
public class CommonUIBase : UIBase
{
    /// <summary>Applies <see cref="UIBase.CurrencyToShow"/>; an overlay popup never changes the top bar.</summary>
    public override void CurrencyTopShow()
    {
        if (!ResetCurrency || uiType == UIBaseType.OverlayPopup) return;
        var top = this.Services().CurrencyTop();
        if (top.Exists()) top.SetCurrencyState(CurrencyToShow);
    }
}
