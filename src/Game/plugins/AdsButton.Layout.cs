using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="AdsButton"/>, built in code.</summary>
public partial class AdsButton
{
    // ---- the standard look ----

    /// <summary>Builds an advert button in the house style: a green button with the advert icon and a caption, the
    /// gold ticket button with the ticket count in its place while tickets are held, and a small clock badge on the
    /// advert button while no advert is ready.</summary>
    public static AdsButton Build(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var holder = ScreenKit.Node(parent, name, pos, size);
        holder.SetActive(false);

        var (ad, adLabel) = ScreenKit.Button(holder.Transform, "AdButton", "Common_Btn_Green", Vector2.Zero, size, caption);
        adLabel.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        adLabel.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        var icon = ScreenKit.Image(ad.Transform, "AdIcon", "Common_Icon_Ad", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.6f, size.Y * 0.6f), fallback: Color.White);
        var spinner = ScreenKit.Image(ad.Transform, "AdLoading", "Common_Icon_Ad_Loading", new Vector2(size.X / 2 - 8, size.Y / 2 - 8),
            new Vector2(56, 56), fallback: Theme.AdLoadingBadge);
        spinner.RaycastTarget = false;

        var (ticket, ticketLabel) = ScreenKit.Button(holder.Transform, "AdTicketButton", "Common_Btn_Gold", Vector2.Zero, size, caption);
        ticketLabel.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        ticketLabel.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        ScreenKit.Image(ticket.Transform, "TicketIcon", "Common_Icon_Goods_AdTicket", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.62f, size.Y * 0.62f), fallback: Theme.AdTicketIcon);
        var count = ScreenKit.Label(ticket.Transform, "TicketCount", "0", new Vector2(-size.X / 2 + size.Y * 0.72f, -size.Y * 0.24f),
            new Vector2(80, 48), 34, FontStyle.Bold);

        var button = holder.AddComponent<AdsButton>();
        button.AdButtonObj = ad.GameObject;
        button.AdButton = ad;
        button.AdTicketButtonObj = ticket.GameObject;
        button.AdTicketButton = ticket;
        button.AdLoading = spinner.GameObject;
        button.textTicketCnt = count;
        button.listTextBtn.Add(adLabel);
        button.listTextBtn.Add(ticketLabel);
        button.AdIcon.Add(icon.GameObject);
        holder.SetActive(true);
        return button;
    }
}
