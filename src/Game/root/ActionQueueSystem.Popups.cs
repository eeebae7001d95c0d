using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>The popups and pages of later features that the lobby queue and the reward grant open.</summary>
public enum LobbyPopup
{
    PopupAttendance,
    PopupTowerRaceStart,
    PopupTowerRace,
    PopupPackageStarter,
    PopupNoAds,
    PopupNoAdsPackages,
    PopupGoldGrabEventStart,
    PopupGoldGrabEnd,
    PopupGoldGrab,
    PopupTreasureHunterStart,
    PopupCharacterReward,
    PopupReview,
    PopupPackageSkillItem,
    PopupRestoreSkills,
    PopupFreecash,
    PageGetCharacter,
    PopupSkillUnlock,
    PopupInfinityEnergy,
    PopupBuyEnergy,
    PopupLuckySpinStart,
    PopupAdBanner,
    PopupPackagePassStart,
    PopupPackagePass,
}

/// <summary>One request to open a popup. <see cref="OnLoaded"/> runs when it has loaded, <see cref="OnClosed"/>
/// when it closes (or, for the popups set up with a hide callback, when it hides). Popups that advance the lobby
/// queue themselves when they hide are opened with <see cref="AdvancesQueueOnHide"/> and no close callback.</summary>
public sealed record LobbyPopupRequest(LobbyPopup Popup)
{
    /// <summary>The popup's set-up value: a block index, a product row, a skill index.</summary>
    public int Arg { get; init; }
    /// <summary>A second set-up value (the skill amount of the skill-unlock popup).</summary>
    public int Amount { get; init; }
    /// <summary>The set-up text ("stage" for the offer wall) or flag ("passive" for the skill unlock).</summary>
    public string? Text { get; init; }
    public Action? OnLoaded { get; init; }
    public Action? OnClosed { get; init; }
    public bool AdvancesQueueOnHide { get; init; }
}

/// <summary>The kinds of the battle page's side icons (the targets of the lobby's sprite throws among them).</summary>
public enum PageIconType
{
    None = 0, NoAds = 1, AdPass = 2, Pass = 3, Race = 4, SkillPackage = 5, GoldGrab = 6, Starter = 7, CrossPromotion = 8,
    TreasureHunterSlider = 9, Attendance = 10,
}

/// <summary>
/// What the lobby queue needs of the lobby shell and of the popups of later features: opening and closing them,
/// the battle page and its icons. The default only logs: every popup counts as closed at once and the queue goes
/// on; the lobby page does not exist, so icon throws are skipped.
/// </summary>
public interface ILobbyPopupOpener
{
    void Open(LobbyPopupRequest request);
    bool IsOpen(LobbyPopup popup);
    void Hide(LobbyPopup popup);

    /// <summary>Whether the lobby's battle page exists.</summary>
    bool BattlePageExists { get; }
    /// <summary>Whether the lobby shell's current page is the battle page.</summary>
    bool BattlePageShown { get; }
    /// <summary>The battle page's scale curve of thrown sprites.</summary>
    AnimationCurve? HudSpriteEffectScaleCurve { get; }
    /// <summary>The node a throw aims at.</summary>
    Transform? GetIconNode(PageIconType icon);
    /// <summary>The icon's PageIconComponent.OnThrowSprite(count).</summary>
    void OnThrowSprite(PageIconType icon, int count);
    /// <summary>The treasure-hunter icon's TreasureHunterHUDPointComponent.CheckChanged(onFinish).</summary>
    void TreasureHunterCheckChanged(Action onFinish);
    /// <summary>Refreshes the battle page's offer-wall button (PageLobbyBattle.UpdateFreecash).</summary>
    void UpdateFreecash();
}

public class LoggingLobbyPopupOpener : ILobbyPopupOpener
{
    public virtual void Open(LobbyPopupRequest request)
    {
        if (SkillPopupArt.TryOpen(request)) return;
        Log.Info($"lobby popup {request.Popup} is not built yet: counted as closed");
        request.OnLoaded?.Invoke();
        if (request.OnClosed != null) request.OnClosed();
        else if (request.AdvancesQueueOnHide && GameRoot.HasInstance) GameRoot.Instance.ActionQueueSystem.NextAction();
    }

    /// <summary>A stand-in popup closes as it opens, so none is ever open.</summary>
    public virtual bool IsOpen(LobbyPopup popup) => false;

    public virtual void Hide(LobbyPopup popup)
    {
    }

    public virtual bool BattlePageExists => false;
    public virtual bool BattlePageShown => false;
    public virtual AnimationCurve? HudSpriteEffectScaleCurve => null;
    public virtual Transform? GetIconNode(PageIconType icon) => null;
    public virtual void OnThrowSprite(PageIconType icon, int count) { }
    public virtual void TreasureHunterCheckChanged(Action onFinish) => onFinish();
    public virtual void UpdateFreecash() { }
}
