/*
 * Builds the object tree of the full-screen advert and stores in the screen's fields the parts
 * needed later: countdown, footer, progress fill and the two buttons. Open calls Build first and
 * only then sets the service, format and times, so nothing here may depend on them; Refresh then
 * fills the countdown and footer and sizes the bar. Places are offsets from the root's centre,
 * with y growing upwards.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="AdvertScreen"/>, built in code.</summary>
public sealed partial class AdvertScreen
{
    private static AdvertScreen Build()
    {
        var go = AdvertOverlay.Root("AdvertScreen", SortingOrder);
        var screen = go.AddComponent<AdvertScreen>();
        var size = go.RectTransform.SizeDelta;
        float top = size.Y / 2, bottom = -size.Y / 2;

        var bg = new GameObject("Background", go.Transform, rectTransform: true);
        bg.RectTransform.Stretch();
        bg.AddComponent<Image>().Color = Theme.AdBackground;

        AdvertOverlay.Tag(go.Transform, new Vector2(-size.X / 2 + 150, top - 90), 1f);
        var pill = ScreenKit.Image(go.Transform, "Countdown", "Screen_Toast_Bg", new Vector2(150, top - 90), new Vector2(460, 96),
            fallback: Theme.AdStrip);
        screen.CountdownText = ScreenKit.Label(pill.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(430, 80), 40, FontStyle.Bold);
        var close = ScreenKit.Image(go.Transform, "CloseBtn", "Common_Btn_Close", new Vector2(size.X / 2 - 90, top - 90), new Vector2(104, 104),
            fallback: Theme.AdClose);
        screen.CloseButton = close.GameObject.AddComponent<Button>();
        screen.CloseButton.TargetGraphic = close;
        // The listener is bound to the screen and not to its present field values, so it works
        // with the service and format that Open assigns after Build.
        screen.CloseButton.OnClick.AddListener(screen.Close);

        // The sponsor card: the game advertising itself.
        var card = ScreenKit.Image(go.Transform, "Card", "Common_Popup_Bg", new Vector2(0, 40), new Vector2(920, 1180), fallback: Theme.SheetFallback);
        card.PixelsPerUnitMultiplier = 0.5f;
        ScreenKit.Label(card.Transform, "Title", "Castle Blocks", new Vector2(0, 520), new Vector2(860, 110), 76, FontStyle.Bold);
        var castle = ScreenKit.Node(card.Transform, "Castle", new Vector2(0, 110), new Vector2(600, 600));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
            {
                // The top row keeps its middle block alone, which makes a castle of 3 * 3 + 1 = 10
                // blocks.
                if (row == 3 && col != 1) continue;
                // The remainder wraps the block's running number round the palette, so a palette
                // with fewer than 11 entries still serves number 10, the top block. An empty
                // palette would throw here.
                var colour = Theme.CastleBlockPalette[(row * 3 + col) % Theme.CastleBlockPalette.Length];
                var block = ScreenKit.Image(castle.Transform, $"Block{row}{col}", "Screen_Loading_Block",
                    new Vector2((col - 1) * 150, -200 + row * 140), new Vector2(132, 132), colour, colour);
                block.Transform.LocalAngle = ((row + col) % 3 - 1) * 4f;
            }
        LocalizeString.Attach(ScreenKit.Label(card.Transform, "Headline", string.Empty, new Vector2(0, -300),
            new Vector2(820, 140), 50, FontStyle.Bold), "str_ad_headline");
        var (play, playLabel) = ScreenKit.Button(card.Transform, "PlayBtn", "Common_Btn_Green", new Vector2(0, -460), new Vector2(460, 140),
            Tables.Get<Localize>().GetString(go.World, "str_ad_play"));
        LocalizeString.Attach(playLabel, "str_ad_play").FontSize = 54;
        screen.PlayButton = play;
        play.OnClick.AddListener(screen.OnPlay);

        var track = ScreenKit.Image(go.Transform, "ProgressTrack", "Common_RoundBox", new Vector2(0, bottom + 230), new Vector2(ProgressWidth, 28),
            Theme.AdProgressTrack, Theme.AdProgressTrack);
        var fill = ScreenKit.Image(track.Transform, "Fill", "Common_RoundBox", new Vector2(-ProgressWidth / 2, 0), new Vector2(28, 28),
            Theme.AdProgressFill, Theme.AdProgressFill);
        // With its pivot on the left edge the fill stays at the start of the track and grows
        // rightwards as Refresh widens it from 28 to ProgressWidth.
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        screen.Progress = fill;
        screen.FooterText = ScreenKit.Label(go.Transform, "Footer", string.Empty, new Vector2(0, bottom + 140), new Vector2(960, 90), 40,
            color: Theme.SheetSoftText);
        return screen;
    }
}
