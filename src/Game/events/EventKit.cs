using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The pieces the event screens share: a popup's frame, the picture on a glow, the time-left strip, the veil
/// over a claimed reward, and the hand-over to the lobby queue when a popup closes.</summary>
internal static class EventKit
{
    /// <summary>A popup's frame: the root named after <typeparamref name="T"/>, the dim, the panel with its title and
    /// the close button (the caller decides which field the button goes to).</summary>
    internal static (T ui, Transform panel, Text title, Button close) Popup<T>(Transform? parent, Vector2 size) where T : UIBase, new()
    {
        var (ui, p, title) = ScreenKit.PopupPanel<T>(parent, size);
        return (ui, p, title, ScreenKit.CloseButton(p, size));
    }

    /// <summary>A picture on a round glow, neither taking taps.</summary>
    internal static void Picture(Transform parent, string name, string sprite, Vector2 pos, Vector2 glowSize, Vector2 size)
    {
        ScreenKit.Image(parent, "Glow", "Common_Circle", pos, glowSize, Theme.EventGlow).RaycastTarget = false;
        ScreenKit.Image(parent, name, sprite, pos, size).RaycastTarget = false;
    }

    /// <summary>The dark strip with a clock, a caption and the time left; returns the strip and the time's text.</summary>
    internal static (Image strip, Text time) TimeStrip(Transform parent, Vector2 pos, Vector2 size, float clockSize, string captionKey,
        string timeName, string timeText)
    {
        var strip = ScreenKit.Image(parent, "TimeRoot", "Common_Panel_Inner", pos, size, Theme.EventInset);
        strip.RaycastTarget = false;
        var t = strip.Transform;
        float h = size.Y - 16;
        ScreenKit.Image(t, "Clock", "Common_Icon_Clock", new Vector2(-270, 0), new Vector2(clockSize, clockSize)).RaycastTarget = false;
        ScreenKit.Label(t, "Label", Tables.Get<Localize>().GetString(parent.GameObject.World, captionKey), new Vector2(-60, 0), new Vector2(340, h), 34,
            color: Theme.EventCaption).RaycastTarget = false;
        var time = ScreenKit.Label(t, timeName, timeText, new Vector2(190, 0), new Vector2(200, h), 38, FontStyle.Bold);
        return (strip, time);
    }

    /// <summary>The veil over a claimed reward with its check mark; the veil takes taps only when
    /// <paramref name="blocksTaps"/>.</summary>
    internal static GameObject ClaimedVeil(Transform parent, string name, string sprite, Vector2 size, Color veil, Vector2 checkPos,
        float checkSize, bool blocksTaps)
    {
        var cover = ScreenKit.Image(parent, name, sprite, Vector2.Zero, size, veil);
        if (!blocksTaps) cover.RaycastTarget = false;
        ScreenKit.Image(cover.Transform, "Check", "Common_Icon_Check", checkPos, new Vector2(checkSize, checkSize), Theme.EventCheck)
            .RaycastTarget = false;
        return cover.GameObject;
    }

    /// <summary>Goes on with the lobby queue as a popup closes: when <paramref name="openFirst"/>, the opening of
    /// <typeparamref name="T"/> comes first (with <paramref name="queueOnClose"/>, its close runs the queue on).</summary>
    internal static void ContinueQueue<T>(GameRoot root, bool openFirst, bool queueOnClose) where T : UIBase
    {
        var queue = root.ActionQueueSystem;
        if (openFirst)
            queue.InsertNext(queueOnClose ? () => root.UISystem.OpenUI<T>(null, queue.NextAction) : () => root.UISystem.OpenUI<T>());
        queue.NextAction();
    }
}
