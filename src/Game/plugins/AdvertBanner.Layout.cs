/*
 * Builds the banner's strip with its tag, icon, caption and button on an overlay root, and hands
 * the banner its service, unit id and strip. The strip starts inactive at the centre of the root,
 * so Place must move it to an edge and SetShown must switch it on before a banner appears there.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="AdvertBanner"/>, built in code.</summary>
public sealed partial class AdvertBanner
{
    internal static AdvertBanner Create(LocalAdvertService service, string unitId)
    {
        var go = AdvertOverlay.Root("AdvertBanner", SortingOrder);
        var banner = go.AddComponent<AdvertBanner>();
        banner._service = service;
        banner._unitId = unitId;
        var world = go.World;
        float width = go.RectTransform.SizeDelta.X;

        var strip = ScreenKit.Image(go.Transform, "Strip", "Common_RoundBox", Vector2.Zero, new Vector2(width - 24, Height),
            Theme.AdStrip, Theme.AdStrip);
        AdvertOverlay.Tag(strip.Transform, new Vector2(-width / 2 + 120, 0), 0.8f);
        var icon = ScreenKit.Image(strip.Transform, "Icon", "Screen_Loading_Block", new Vector2(-width / 2 + 275, 0), new Vector2(96, 96),
            Theme.AdBannerIcon, Theme.AdBannerIcon);
        icon.Transform.LocalAngle = -6f;
        // The caption fills what the icon and button leave free: centred at 35 and width - 610
        // wide, it runs from -width / 2 + 340 to width / 2 - 270, just short of the button's left
        // edge at width / 2 - 260.
        var text = ScreenKit.Label(strip.Transform, "Text", Tables.Get<Localize>().GetString(world, "str_ad_banner"), new Vector2(35, 0),
            new Vector2(width - 610, Height - 24), 36, FontStyle.Bold);
        LocalizeString.Attach(text, "str_ad_banner").Alignment = TextAnchor.MiddleLeft;
        var (open, label) = ScreenKit.Button(strip.Transform, "OpenBtn", "Common_Btn_Green", new Vector2(width / 2 - 150, 0), new Vector2(220, 110),
            Tables.Get<Localize>().GetString(world, "str_ad_play"));
        LocalizeString.Attach(label, "str_ad_play").FontSize = 40;
        open.OnClick.AddListener(() => banner._service?.OnClicked(AdFormat.Banner, banner._unitId));
        banner.Strip = strip.GameObject;
        strip.GameObject.SetActive(false);
        return banner;
    }
}
