/*
 * Builds the toast's bar and the state machine that drives it. Show in the other half of the class
 * sets the text, places the bar and plays "Show"; entering "Done" is reported back there and hides
 * the toast.
 */
namespace Kestavon.UI;

/// <summary>The objects of <see cref="PopupToastmessage"/>, built in code.</summary>
public partial class PopupToastmessage
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupToastmessage>(nameof(PopupToastmessage), parent, UIBaseType.OverlayPopup);
        ui.ResetCurrency = false;
        var bar = ScreenKit.Image(ui.Transform, "Bar", "Screen_Toast_Bg", BarPosition, BarSize,
            fallback: Theme.ToastBar);
        bar.RaycastTarget = false;
        // PlaceClearOfTitles moves this node and returns at once while the field is null.
        ui._bar = bar.GameObject.RectTransform;
        ui.title = ScreenKit.Label(bar.Transform, "Title", string.Empty, new Vector2(0, 40), new Vector2(800, 60), 40, FontStyle.Bold);
        // The title stays hidden: the Show overloads that take a title write only the description.
        ui.title.GameObject.SetActive(false);
        ui.desc = ScreenKit.Label(bar.Transform, "Desc", string.Empty, Vector2.Zero, new Vector2(800, 120), 44);
        AddToastAnimator(ui, bar.Transform);
        return ui.GameObject;
    }

    /// <summary>"Init" → "Idle" shows nothing yet; "Show" pops the bar in, holds and fades it out, then "Done" hides.</summary>
    internal static StateAnimator AddToastAnimator(UIBase ui, Transform bar)
    {
        var group = ui.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var a = ui.GameObject.AddComponent<StateAnimator>();
        a.ClipTarget = bar;
        // Unscaled time keeps the toast running, and so closing, while the game's time scale is
        // zero.
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        static CanvasGroup G(StateAnimator an) => an.GetComponent<CanvasGroup>()!;
        static Transform T(StateAnimator an) => an.ClipTarget ?? an.Transform;
        a.AddState("Init", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0f)), next: "Idle");
        a.AddState("Idle");
        // The zero-length steps reset alpha and scale, so a replay in mid-fade starts clean. The
        // pop takes 0.2 s (the longer of the joined tweens), the hold 1.6 s and the fade 0.3 s:
        // 2.1 s in all.
        a.AddState("Show", an => DOTween.Sequence()
            .Append(G(an).DOFade(0f, 0f)).Join(T(an).DOScale(0.85f, 0f))
            .Append(G(an).DOFade(1f, 0.15f)).Join(T(an).DOScale(1f, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(HoldSeconds)
            .Append(G(an).DOFade(0f, 0.3f)), next: "Done");
        // Has no tween of its own; entering it is the signal on which OnStateEntered calls Hide.
        a.AddState("Done");
        a.AddState("Hide", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0.08f)), next: "Hidden");
        a.AddState("Hidden");
        ui.GameObject.AddComponent<UIBaseStateMachine>();
        ui.activeAnimator = a;
        return a;
    }
}
