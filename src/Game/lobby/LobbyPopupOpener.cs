using Kestavon.Engine;

namespace Kestavon;

/// <summary>The lobby queue's view of the lobby: the battle page, its side icons and its offer-wall button. Popups
/// of later features still only log.</summary>
public class LobbyPopupOpener : LoggingLobbyPopupOpener
{
    /// <summary>Puts the lobby's opener in place of the logging default (an opener set by someone else stays).</summary>
    public static void Connect()
    {
        if (ActionQueueSystem.Popups.GetType() == typeof(LoggingLobbyPopupOpener)) ActionQueueSystem.Popups = new LobbyPopupOpener();
    }

    private static PageLobbyBattle? Page => GameRoot.HasInstance ? GameRoot.Instance.UISystem.GetUI<PageLobbyBattle>() : null;

    public override bool BattlePageExists => Page is { } p && p.IsAlive;

    public override bool BattlePageShown
    {
        get
        {
            var shell = GameRoot.HasInstance ? GameRoot.Instance.UISystem.GetUI<HUDTotal>() : null;
            return shell != null && shell.CurrentlyOpenPage == HudBottomBtnType.BATTLE && Page is { } p && p.GameObject.ActiveInHierarchy;
        }
    }

    public override AnimationCurve? HudSpriteEffectScaleCurve => Page?.HudSpriteEffectScaleCurve;

    public override Transform? GetIconNode(PageIconType icon) => Page?.GetIconComponent(icon)?.Transform;

    public override void OnThrowSprite(PageIconType icon, int count) => Page?.GetIconComponent(icon)?.OnThrowSprite(count);

    public override void UpdateFreecash() => Page?.UpdateFreecash();
}
