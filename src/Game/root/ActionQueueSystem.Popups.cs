namespace Kestavon;

/// <summary>The popups and pages that the lobby queue and the reward grant open.</summary>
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
/// What the lobby queue needs of the lobby shell and of its popups: opening and closing them, the battle page and
/// its icons. The lobby's <c>LobbyPopupOpener</c> is the world's (<see cref="GameServices.LobbyPopups"/>).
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
