/*
 * Shows adverts on overlays built in code and reports what happens on them to the
 * LocalAdvertService they were given. AdvertScreen.Open builds the full-screen advert, and from
 * then on Update drives it: it reports the showing, counts time, reports the reward, redraws
 * through Refresh and may close the screen. AdvertBanner is driven from outside: Create leaves its
 * strip hidden at the centre, Place moves it to an edge and SetShown switches it. Both stand on a
 * root canvas from AdvertOverlay and share its tag.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The local advertising service's full-screen advert: a sponsor card for the game itself, a countdown, a progress
/// bar and a close button, over everything else. It counts real time, so a paused game does not stop it. A
/// rewarded advert grants its reward when the countdown ends and may be closed early without it; an interstitial
/// offers its close button once its countdown ends.
/// </summary>
public sealed class AdvertScreen : Component
{
    /// <summary>
    /// Higher than the banner's 32000, so the full-screen advert sorts above a banner that is still
    /// shown.
    /// </summary>
    public const int SortingOrder = 32500;
    private const float ProgressWidth = 880f;

    private LocalAdvertService? _service;
    private AdFormat _format;
    private string _unitId = string.Empty;
    private float _seconds;
    /// <summary>
    /// Elapsed seconds after which Update closes the advert by itself; null leaves closing to other
    /// callers of Close, such as the button.
    /// </summary>
    private float? _viewerCloses;
    private double _elapsed;
    /// <summary>
    /// These flags go from false to true and are not reset, so one screen serves one showing, and
    /// the service hears of its showing, reward and closing at most once.
    /// </summary>
    private bool _shown, _ended, _closed;

    public Text? CountdownText;
    public Text? FooterText;
    public Image? Progress;
    public Button? CloseButton;
    public Button? PlayButton;

    public AdFormat Format => _format;
    public bool Ended => _ended;
    public bool Closed => _closed;
    public double Elapsed => _elapsed;

    internal static AdvertScreen Open(LocalAdvertService service, AdFormat format, string unitId, float seconds, float? viewerCloses)
    {
        var screen = Build();
        screen._service = service;
        screen._format = format;
        screen._unitId = unitId;
        screen._seconds = seconds;
        screen._viewerCloses = viewerCloses;
        // Fills the texts and sets the close button's visibility at once; Build leaves the
        // countdown and footer empty, and they would stay so until the first Update.
        screen.Refresh();
        return screen;
    }

    protected override void Update()
    {
        if (_closed) return;
        if (!_shown)
        {
            // The showing is reported from the first Update and not from Open, so Open has
            // finished setting up the screen before the service hears of it.
            _shown = true;
            _service?.OnScreenShown(_format, _unitId);
        }
        _elapsed += GameObject.World.Time.UnscaledDeltaTime;
        // Runs before the closing check below, so a rewarded advert that ends and closes in the
        // same frame still reports its reward first. With _seconds at 0 the advert ends in its
        // first Update.
        if (!_ended && _elapsed >= _seconds)
        {
            _ended = true;
            if (_format == AdFormat.Rewarded) _service?.OnScreenRewarded(_unitId);
        }
        Refresh();
        // An interstitial refuses to close before its end, so this call repeats each frame until
        // accepted: with _seconds 5 and a closing time of 2, a rewarded advert closes at 2 without
        // its reward, an interstitial at 5.
        if (_viewerCloses is float at && _elapsed >= at) Close();
    }

    /// <summary>The viewer closes the advert (the close button).</summary>
    public void Close()
    {
        if (_closed) return;
        // Holds for the timed close as well as the button. Refresh hides the button by the same
        // rule, so change the two together.
        if (_format == AdFormat.Interstitial && !_ended) return;
        // Set before the service is told, so a call back into Close returns at once and a later
        // Update does nothing.
        _closed = true;
        _service?.OnScreenClosed(this, _format, _unitId);
        GameObject.Destroy();
    }

    private void OnPlay() => _service?.OnClicked(_format, _unitId);

    private void Refresh()
    {
        // Rounded up, so the number reaches 0 only when the time is over: of 5 seconds, 0.3
        // elapsed shows 5 and 4.2 elapsed shows 1. Max stops a late frame from giving a negative
        // number.
        int left = Math.Max(0, (int)Math.Ceiling(_seconds - _elapsed));
        bool rewarded = _format == AdFormat.Rewarded;
        if (CountdownText != null)
            CountdownText.Value = _ended
                ? LocalizeExtention.GetString(rewarded ? "str_ad_reward_earned" : "str_ad_close_now")
                : LocalizeExtention.GetFormat(rewarded ? "str_ad_reward_in" : "str_ad_close_in", left);
        if (FooterText != null)
            FooterText.Value = LocalizeExtention.GetString(_ended ? "str_ad_return" : rewarded ? "str_ad_warning" : "str_ad_wait");
        if (Progress != null)
        {
            // A length of zero or less counts as full, which avoids dividing by zero; Min holds
            // the bar at the track's end when the time overshoots.
            float p = _seconds <= 0 ? 1f : (float)Math.Min(1.0, _elapsed / _seconds);
            // Half the time gives 440 of 880; below about 3 percent the width stays at 28, equal
            // to the height.
            Progress.RectTransform.SizeDelta = new Vector2(Math.Max(28f, ProgressWidth * p), 28);
        }
        if (CloseButton != null) KvUtility.SetActiveCheck(CloseButton.GameObject, rewarded || _ended);
    }

    private static readonly string[] BlockColours = { "#4FC3F7", "#FF7043", "#FFD54F", "#81C784", "#BA68C8", "#F06292" };

    /// <summary>
    /// Leaves the service, format and times unset; Open assigns them afterwards, and the button
    /// listeners read them only when clicked.
    /// </summary>
    private static AdvertScreen Build()
    {
        var go = AdvertOverlay.Root("AdvertScreen", SortingOrder);
        var screen = go.AddComponent<AdvertScreen>();
        var size = go.RectTransform.SizeDelta;
        float top = size.Y / 2, bottom = -size.Y / 2;

        var bg = new GameObject("Background", go.Transform, rectTransform: true);
        bg.RectTransform.Stretch();
        bg.AddComponent<Image>().Color = Color.Hex("#0B1030");

        AdvertOverlay.Tag(go.Transform, new Vector2(-size.X / 2 + 150, top - 90), 1f);
        var pill = ScreenKit.Image(go.Transform, "Countdown", "Screen_Toast_Bg", new Vector2(150, top - 90), new Vector2(460, 96),
            fallback: Color.Hex("#1C2657"));
        screen.CountdownText = ScreenKit.Label(pill.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(430, 80), 40, FontStyle.Bold);
        var close = ScreenKit.Image(go.Transform, "CloseBtn", "Common_Btn_Close", new Vector2(size.X / 2 - 90, top - 90), new Vector2(104, 104),
            fallback: Color.Hex("#E0524F"));
        screen.CloseButton = close.GameObject.AddComponent<Button>();
        screen.CloseButton.TargetGraphic = close;
        screen.CloseButton.OnClick.AddListener(screen.Close);

        // The sponsor card: the game advertising itself.
        var card = ScreenKit.Image(go.Transform, "Card", "Common_Popup_Bg", new Vector2(0, 40), new Vector2(920, 1180), fallback: Color.Hex("#24306A"));
        card.PixelsPerUnitMultiplier = 0.5f;
        ScreenKit.Label(card.Transform, "Title", "Castle Blocks", new Vector2(0, 520), new Vector2(860, 110), 76, FontStyle.Bold);
        var castle = ScreenKit.Node(card.Transform, "Castle", new Vector2(0, 110), new Vector2(600, 600));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 3 && col != 1) continue;
                // Ten blocks share six colours, so the numbering wraps: row 2, column 0 is number
                // 6 and gets colour 0 again, and the lone top block is number 10 and gets colour
                // 4.
                var colour = Color.Hex(BlockColours[(row * 3 + col) % BlockColours.Length]);
                var block = ScreenKit.Image(castle.Transform, $"Block{row}{col}", "Screen_Loading_Block",
                    new Vector2((col - 1) * 150, -200 + row * 140), new Vector2(132, 132), colour, colour);
                // Row plus column modulo 3 gives 0, 1 or 2, so neighbours in a row or column tilt
                // differently, by -4, 0 or 4.
                block.Transform.LocalAngle = ((row + col) % 3 - 1) * 4f;
            }
        LocalizeString.Attach(ScreenKit.Label(card.Transform, "Headline", string.Empty, new Vector2(0, -300),
            new Vector2(820, 140), 50, FontStyle.Bold), "str_ad_headline");
        var (play, playLabel) = ScreenKit.Button(card.Transform, "PlayBtn", "Common_Btn_Green", new Vector2(0, -460), new Vector2(460, 140),
            LocalizeExtention.GetString("str_ad_play"));
        LocalizeString.Attach(playLabel, "str_ad_play").FontSize = 54;
        screen.PlayButton = play;
        play.OnClick.AddListener(screen.OnPlay);

        var track = ScreenKit.Image(go.Transform, "ProgressTrack", "Common_RoundBox", new Vector2(0, bottom + 230), new Vector2(ProgressWidth, 28),
            Color.Hex("#2A376E"), Color.Hex("#2A376E"));
        var fill = ScreenKit.Image(track.Transform, "Fill", "Common_RoundBox", new Vector2(-ProgressWidth / 2, 0), new Vector2(28, 28),
            Color.Hex("#FFD54F"), Color.Hex("#FFD54F"));
        // The left edge is the fixed point, so Refresh can show progress by changing the width
        // alone; with a centred pivot the bar would grow both ways.
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        screen.Progress = fill;
        screen.FooterText = ScreenKit.Label(go.Transform, "Footer", string.Empty, new Vector2(0, bottom + 140), new Vector2(960, 90), 40,
            color: Color.Hex("#B8C4F0"));
        return screen;
    }
}

/// <summary>The local banner advert: a strip across the top or bottom edge of the picture while it is shown.</summary>
public sealed class AdvertBanner : Component
{
    public const int SortingOrder = 32000;
    public const float Height = 150f;

    private LocalAdvertService? _service;
    private string _unitId = string.Empty;
    public GameObject? Strip;

    public bool Shown => Strip != null && Strip.ActiveSelf;
    public BannerPosition Position { get; private set; } = BannerPosition.BottomCenter;

    internal static AdvertBanner Create(LocalAdvertService service, string unitId)
    {
        var go = AdvertOverlay.Root("AdvertBanner", SortingOrder);
        var banner = go.AddComponent<AdvertBanner>();
        banner._service = service;
        banner._unitId = unitId;
        float width = go.RectTransform.SizeDelta.X;

        var strip = ScreenKit.Image(go.Transform, "Strip", "Common_RoundBox", Vector2.Zero, new Vector2(width - 24, Height),
            Color.Hex("#1C2657"), Color.Hex("#1C2657"));
        AdvertOverlay.Tag(strip.Transform, new Vector2(-width / 2 + 120, 0), 0.8f);
        var icon = ScreenKit.Image(strip.Transform, "Icon", "Screen_Loading_Block", new Vector2(-width / 2 + 275, 0), new Vector2(96, 96),
            Color.Hex("#FF7043"), Color.Hex("#FF7043"));
        icon.Transform.LocalAngle = -6f;
        var text = ScreenKit.Label(strip.Transform, "Text", LocalizeExtention.GetString("str_ad_banner"), new Vector2(35, 0),
            new Vector2(width - 610, Height - 24), 36, FontStyle.Bold);
        LocalizeString.Attach(text, "str_ad_banner").Alignment = TextAnchor.MiddleLeft;
        var (open, label) = ScreenKit.Button(strip.Transform, "OpenBtn", "Common_Btn_Green", new Vector2(width / 2 - 150, 0), new Vector2(220, 110),
            LocalizeExtention.GetString("str_ad_play"));
        LocalizeString.Attach(label, "str_ad_play").FontSize = 40;
        open.OnClick.AddListener(() => banner._service?.OnClicked(AdFormat.Banner, banner._unitId));
        banner.Strip = strip.GameObject;
        strip.GameObject.SetActive(false);
        return banner;
    }

    public void Place(BannerPosition position)
    {
        Position = position;
        if (Strip == null) return;
        float half = GameObject.RectTransform.SizeDelta.Y / 2;
        // For a 1600-high root the strip's centre lands at 717 or -717: half the height is 800,
        // less 75 for half the strip and a gap of 8.
        float y = position == BannerPosition.TopCenter ? half - Height / 2 - 8 : -half + Height / 2 + 8;
        Strip.RectTransform.AnchoredPosition = new Vector2(0, y);
    }

    public void SetShown(bool shown)
    {
        if (Strip != null) KvUtility.SetActiveCheck(Strip, shown);
    }
}

/// <summary>Shared pieces of the advert overlays.</summary>
internal static class AdvertOverlay
{
    /// <summary>A canvas over the whole picture, kept across scene changes.</summary>
    public static GameObject Root(string name, int sortingOrder)
    {
        var go = new GameObject(name, null, rectTransform: true);
        go.DontDestroyOnLoad();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.OverrideSorting = true;
        var screen = go.World.Screen;
        go.RectTransform.SizeDelta = new Vector2(screen.Width, screen.Height);
        // Half the screen size puts the root at the middle of the picture, the point from which
        // the overlays count their children's offsets.
        go.RectTransform.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        return go;
    }

    /// <summary>The gold "AD" tag.</summary>
    public static void Tag(Transform parent, Vector2 pos, float scale)
    {
        // The box, the label area and the font below share one scale, so the text keeps its fit:
        // the banner's 0.8 turns 220 by 76 into 176 by 60.8 and font size 40 into 32.
        var tag = ScreenKit.Image(parent, "AdTag", "Common_RoundBox", pos, new Vector2(220, 76) * scale, Color.Hex("#F5B622"), Color.Hex("#F5B622"));
        var t = ScreenKit.Label(tag.Transform, "Text", LocalizeExtention.GetString("str_ad_tag"), Vector2.Zero, new Vector2(210, 70) * scale,
            40 * scale, FontStyle.Bold, Color.Hex("#141B38"));
        LocalizeString.Attach(t, "str_ad_tag").OutlineWidth = 0;
        t.Wrap = false;
    }
}
