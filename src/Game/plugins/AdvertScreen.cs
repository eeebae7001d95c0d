using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>
/// The local advertising service's full-screen advert: a sponsor card for the game itself, a countdown, a progress
/// bar and a close button, over everything else. It counts real time, so a paused game does not stop it. A
/// rewarded advert grants its reward when the countdown ends and may be closed early without it; an interstitial
/// offers its close button once its countdown ends.
/// </summary>
public sealed partial class AdvertScreen : Component
{
    public const int SortingOrder = 32500;
    private const float ProgressWidth = 880f;

    private LocalAdvertService? _service;
    private AdFormat _format;
    private string _unitId = string.Empty;
    private float _seconds;
    private float? _viewerCloses;
    private double _elapsed;
    private bool _shown, _ended, _closed;

    internal Text? CountdownText;
    internal Text? FooterText;
    internal Image? Progress;
    internal Button? CloseButton;
    internal Button? PlayButton;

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
        screen.Refresh();
        return screen;
    }

    protected override void Update()
    {
        if (_closed) return;
        if (!_shown)
        {
            _shown = true;
            _service?.OnScreenShown(_format, _unitId);
        }
        _elapsed += GameObject.World.Time.UnscaledDeltaTime;
        if (!_ended && _elapsed >= _seconds)
        {
            _ended = true;
            if (_format == AdFormat.Rewarded) _service?.OnScreenRewarded(_unitId);
        }
        Refresh();
        if (_viewerCloses is float at && _elapsed >= at) Close();
    }

    /// <summary>The viewer closes the advert (the close button).</summary>
    public void Close()
    {
        if (_closed) return;
        if (_format == AdFormat.Interstitial && !_ended) return;
        _closed = true;
        _service?.OnScreenClosed(this, _format, _unitId);
        GameObject.Destroy();
    }

    private void OnPlay() => _service?.OnClicked(_format, _unitId);

    private void Refresh()
    {
        int left = Math.Max(0, (int)Math.Ceiling(_seconds - _elapsed));
        bool rewarded = _format == AdFormat.Rewarded;
        var texts = Tables.Get<Localize>();
        var world = GameObject.World;
        if (CountdownText != null)
            CountdownText.Value = _ended
                ? texts.GetString(world, rewarded ? "str_ad_reward_earned" : "str_ad_close_now")
                : texts.GetFormat(world, rewarded ? "str_ad_reward_in" : "str_ad_close_in", left);
        if (FooterText != null)
            FooterText.Value = texts.GetString(world, _ended ? "str_ad_return" : rewarded ? "str_ad_warning" : "str_ad_wait");
        if (Progress != null)
        {
            float p = _seconds <= 0 ? 1f : (float)Math.Min(1.0, _elapsed / _seconds);
            Progress.RectTransform.SizeDelta = new Vector2(Math.Max(28f, ProgressWidth * p), 28);
        }
        if (CloseButton != null) KvUtility.SetActiveCheck(CloseButton.GameObject, rewarded || _ended);
    }
}
