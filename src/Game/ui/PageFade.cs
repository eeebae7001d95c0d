namespace Kestavon.UI;

/// <summary>
/// The full-screen fade: the navy cover fades in over half a second of real time, the stored callback runs once
/// under full cover, then the cover fades out and the page hides itself. The sequence is built once and kept;
/// a later call restarts it from transparent with its own callback.
/// </summary>
[UIPath("UI/Page/PageFade")]
public partial class PageFade : UIBase
{
    public const float FadeSeconds = 0.5f;

    internal CanvasGroup? FadeImg;
    public Sequence? sequenceFadeInOut;
    public Action? FadeAction;

    public void Set(Action? fadeon)
    {
        FadeAction = fadeon;
        if (FadeImg == null)
        {
            RunFadeAction();
            Hide();
            return;
        }
        FadeImg.Alpha = 0f;
        if (sequenceFadeInOut == null)
        {
            sequenceFadeInOut = DOTween.Sequence()
                .Append(FadeImg.DOFade(1f, FadeSeconds).SetEase(Ease.Linear))
                .AppendCallback(RunFadeAction)
                .Append(FadeImg.DOFade(0f, FadeSeconds).SetEase(Ease.Linear))
                .AppendCallback(Finish);
            sequenceFadeInOut.SetAutoKill(false).SetUpdate(true);
        }
        else sequenceFadeInOut.Restart();
    }

    private void RunFadeAction()
    {
        var action = FadeAction;
        FadeAction = null;
        action?.Invoke();
    }

    private void Finish()
    {
        if (FadeImg != null) FadeImg.Alpha = 0f;
        if (IsAlive) Hide();
    }

    protected override void OnDestroy()
    {
        sequenceFadeInOut?.Kill();
        sequenceFadeInOut = null;
    }
}
