/*
 * Builds the icon widgets that the skill popups share, registers the popups' builders and turns
 * lobby requests into open popups. Register pairs each popup type with its static Build method.
 * TryOpen then opens the unlock or restore popup through the UI system of the root it is given,
 * and passes the request's callbacks along.
 */
using Kestavon.Battle;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>Shared pieces of the skill popups' look, and their registration.</summary>
public static class SkillPopupArt
{
    /// <summary>A large skill tile: a blue rounded frame with the icon.</summary>
    public static void IconTile(Transform parent, Vector2 pos, out Image? icon)
    {
        var frame = ScreenKit.Image(parent, "SkillFrame", "Common_Frame_SelectRewardBg_Rare", pos, new Vector2(220, 220),
            fallback: Theme.SkillTileFrame);
        // The tile is decoration, so its three images are taken out of hit testing and cannot
        // catch taps.
        frame.RaycastTarget = false;
        var back = ScreenKit.Image(frame.Transform, "Back", "Common_RoundBox", Vector2.Zero, new Vector2(196, 196), Theme.SkillTileBack,
            Theme.SkillTileBack);
        back.RaycastTarget = false;
        icon = ScreenKit.Image(frame.Transform, "SkillImage", "Common_Icon_Skill_1", Vector2.Zero, new Vector2(150, 150));
        icon.RaycastTarget = false;
    }

    public static CommonRewardIcon RewardIcon(Transform parent, int i)
    {
        var go = ScreenKit.Node(parent, "RewardIcon" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(160, 160));
        var frame = ScreenKit.Image(go.Transform, "Frame", "Common_Frame_SelectRewardBg_Rare", Vector2.Zero, new Vector2(160, 160),
            fallback: Theme.SkillTileFrame);
        frame.RaycastTarget = false;
        var img = ScreenKit.Image(go.Transform, "Icon", "Common_Icon_Skill_1", new Vector2(0, 8), new Vector2(110, 110));
        img.RaycastTarget = false;
        var count = ScreenKit.Label(go.Transform, "Count", string.Empty, new Vector2(30, -52), new Vector2(100, 50), 36, FontStyle.Bold);
        count.RaycastTarget = false;
        // The two fields are assigned after AddComponent, so code that runs while the component is
        // being added cannot count on them.
        var icon = go.AddComponent<CommonRewardIcon>();
        icon.NoneBlockImg = img;
        icon.CountText = count;
        return icon;
    }

    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupSkillAdd>(assets, PopupSkillAdd.Build);
        UIScreenAssets.Add<PopupSkillUnlock>(assets, PopupSkillUnlock.Build);
        UIScreenAssets.Add<PopupRestoreSkills>(assets, PopupRestoreSkills.Build);
        // The key is read from the type's own attribute, so the two cannot drift apart; First
        // throws if the attribute is removed.
        var label = typeof(RapidFireSkillFloatingUI).GetCustomAttributes(typeof(FloatUIPathAttribute), false)
            .OfType<FloatUIPathAttribute>().First().Path;
        // A prefab already registered under this path is kept.
        if (!assets.HasPrefab(label)) assets.RegisterPrefab(label, RapidFireSkillFloatingUI.Build);
    }

    /// <summary>Opens the skill popups the lobby queue and the reward grant ask for; false for any other popup.</summary>

    /// <summary>Opens the skill popups <paramref name="root"/>'s lobby queue and reward grant ask for; false for any
    /// other popup.</summary>
    public static bool TryOpen(GameRoot root, LobbyPopupRequest request)
    {
        var ui = root.UISystem;
        // The caller's OnClosed wins over AdvancesQueueOnHide: a request that sets both does not
        // advance the queue here, so its callback has to do that.
        Action? onClose = request.OnClosed ?? (request.AdvancesQueueOnHide ? () => root.ActionQueueSystem.NextAction() : null);
        switch (request.Popup)
        {
            case LobbyPopup.PopupSkillUnlock:
                ui.OpenUI<PopupSkillUnlock>(p =>
                {
                    // Set comes before OnLoaded, so the callback meets a popup that is already
                    // filled. Only the exact, lower-case text "passive" selects a passive skill;
                    // any other text, or null, means a battle skill.
                    p.Set(request.Arg, request.Amount, request.Text == "passive");
                    request.OnLoaded?.Invoke();
                }, onClose);
                return true;
            case LobbyPopup.PopupRestoreSkills:
                // No Set call is needed, since this popup fills itself before it shows.
                ui.OpenUI<PopupRestoreSkills>(_ => request.OnLoaded?.Invoke(), onClose);
                return true;
            default:
                return false;
        }
    }
}
