/*
 * Tweens a target's scale between its resting size and a smaller one as pointer events arrive.
 * Awake records the resting scale in mScale, and the pointer handlers go through TweenTo, which
 * replaces the running tween. Enter and exit act only while isPress is set, between pointer down
 * and up.
 */
namespace Kestavon.UI;

/// <summary>A button that shrinks while it is held (and grows back when the finger slides off or lifts).</summary>
public class ButtonScale : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>What is scaled (this object when not set).</summary>
    public Transform? tweenTarget;
    public Vector3 pressed = new(0.9f, 0.9f, 1f);
    public float duration = 0.1f;

    private Vector3 mScale;
    private bool isInit;
    private bool isPress;
    private Button? button;
    private Tween? tweenerCore;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (!button.Exists())
        {
            Destroy(this);
            return;
        }
        tweenTarget ??= Transform;
        if (!isInit)
        {
            mScale = tweenTarget.LocalScale;
            isInit = true;
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        isPress = true;
        TweenTo(PressedScale);
    }

    public void OnPointerUp(PointerEventData e)
    {
        isPress = false;
        TweenTo(mScale);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (isPress) TweenTo(PressedScale);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (isPress) TweenTo(mScale);
    }

    /// <summary>
    /// Multiplied per axis, so a resting scale of (2, 2, 1) shrinks to (1.8, 1.8, 1).
    /// </summary>
    private Vector3 PressedScale => mScale * pressed;

    private void TweenTo(Vector3 goal)
    {
        if (!tweenTarget.Exists()) return;
        // Two live tweens would both write the same scale.
        tweenerCore?.Kill();
        tweenerCore = tweenTarget.DOScale(goal, duration).SetEase(Ease.Linear).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        if (!isInit || !tweenTarget.Exists()) return;
        tweenerCore?.Kill();
        tweenerCore = null;
        isPress = false;
        // Set directly, since the killed tween may have stopped halfway.
        tweenTarget.LocalScale = mScale;
    }
}
