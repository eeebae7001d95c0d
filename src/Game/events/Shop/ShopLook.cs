using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The shop's shared look, for the shop page and the package popups: rounded panels, a discount badge, gold
/// price buttons with the pre-discount price struck above them, and reward icons on dark insets.</summary>
public static class ShopLook
{
    /// <summary>A text that takes no taps.</summary>
    public static Text Caption(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    public static Text Localized(Transform parent, string name, string key, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        var t = Caption(parent, name, Tables.Get<Localize>().GetString(parent.GameObject.World, key), pos, size, fontSize, style, color);
        t.GameObject.AddComponent<LocalizeString>().keyLocalize = key;
        return t;
    }

    /// <summary>The round red discount badge; returns its text.</summary>
    public static Text SaleBadge(Transform parent, Vector2 pos, float size = 150)
    {
        var badge = ScreenKit.Image(parent, "Sale", "Common_Circle", pos, new Vector2(size, size), Theme.ShopSaleRed, Theme.ShopSaleRed);
        badge.RaycastTarget = false;
        var text = Caption(badge.Transform, "SaleText", string.Empty, new Vector2(0, 12), new Vector2(size - 10, size * 0.45f), size * 0.3f, FontStyle.Bold);
        Localized(badge.Transform, "Off", "str_shop_off", new Vector2(0, -size * 0.24f), new Vector2(size - 10, size * 0.25f), size * 0.17f, FontStyle.Bold);
        return text;
    }

    /// <summary>A rounded panel of the shop's rows, cards and day panels; it takes no taps.</summary>
    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var panel = ScreenKit.Image(parent, name, "Common_Panel", pos, size, color, color);
        panel.PixelsPerUnitMultiplier = 0.7f;
        panel.RaycastTarget = false;
        return panel;
    }

    /// <summary>A dark inset under rewards or a line of text; it takes no taps.</summary>
    public static Image Inset(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var inset = ScreenKit.Image(parent, name, "Common_Panel_Inner", pos, size, Theme.ShopDeep, Theme.ShopDeep);
        inset.RaycastTarget = false;
        return inset;
    }

    /// <summary>The red line through a struck price or amount, <paramref name="width"/> long.</summary>
    public static void Strike(Text struck, float width) =>
        ScreenKit.Image(struck.Transform, "Strike", "Common_White", Vector2.Zero, new Vector2(width, 4), Theme.ShopSaleRed, Theme.ShopSaleRed)
            .RaycastTarget = false;

    /// <summary>The gold price button with the struck pre-discount price above it.</summary>
    public static (Button button, Text price, Text original) PriceButton(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var (btn, label) = ScreenKit.Button(parent, name, "Common_Btn_Gold", pos, size, Tables.Get<Localize>().GetString(parent.GameObject.World, "str_buy"));
        // The pre-discount price rides on the button: a package no longer for sale hides both.
        var original = Caption(btn.Transform, "OriginalPrice", string.Empty, new Vector2(0, size.Y / 2 + 30), new Vector2(size.X, 46), 34, color: Theme.ShopSoftText);
        Strike(original, size.X * 0.5f);
        return (btn, label, original);
    }

    /// <summary>A reward icon that can also show a weapon block's portrait.</summary>
    public static CommonRewardIcon RewardIcon(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var icon = RewardIconKit.Icon(parent, name, size);
        icon.Transform.LocalPosition = new Vector3(pos, 0);
        var blocks = ScreenKit.Node(icon.Transform, "Blocks", new Vector2(0, size.Y * 0.1f), new Vector2(size.X * 0.7f, size.X * 0.7f));
        for (int i = 0; i < 10; i++)
        {
            var b = ScreenKit.Image(blocks.Transform, "Block" + i, "Character_Local_" + i, Vector2.Zero, new Vector2(size.X * 0.7f, size.X * 0.7f));
            b.Sprite = AtlasManager.Find(parent.GameObject.World, Atlas.Atlas_UI_Character, "Character_Local_" + i) ?? b.Sprite;
            b.RaycastTarget = false;
        }
        blocks.SetActive(false);
        icon.BlockRoot = blocks;
        return icon;
    }

    /// <summary>A dim, a panel with its title and close button, and the popup animation; returns the panel.</summary>
    public static Transform Frame(CommonUIBase ui, Vector2 size, string titleKey, bool close = true)
    {
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        title.Value = Tables.Get<Localize>().GetString(ui.GameObject.World, titleKey);
        title.GameObject.AddComponent<LocalizeString>().keyLocalize = titleKey;
        if (close) ui.closeBtn = ScreenKit.CloseButton(panel.Transform, size);
        ScreenKit.PopupAnimator(ui, panel.Transform);
        return panel.Transform;
    }
}
