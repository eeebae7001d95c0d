using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The value record of a sprite throw.</summary>
public struct SpriteThrowEffectParameters
{
    public Sprite? sprite;
    public float scale;
    public float duration;
    public float delay;
    public bool fixRotation;
    public float rotation;
    public AnimationCurve? scaleCurve;
}

/// <summary>One sprite thrown from a point to a target node on the screen with a random sideways nudge, in real
/// time. A pooled effect: lent by <see cref="EffectSystem.MultiPlay{T}"/>, configured in its load callback, and
/// returned by its own sequence when the throw ends.</summary>
[EffectPath("Effect/SpriteThrowEffect", true, false)]
public sealed class SpriteThrowEffect : Effect
{
    public Image? Img;
    public Vector3 startPos;
    public Transform? endTarget;
    public Vector3 endPos;
    public Vector3 nudgePos;
    public float move;
    public SpriteThrowEffectParameters parameters;

    /// <summary>The effect's asset: one image that neither catches the pointer nor shows until it grows.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("SpriteThrowEffect", parent, rectTransform: true);
        go.RectTransform.SizeDelta = new Vector2(64, 64);
        go.Transform.LocalScale = Vector3.Zero;
        var img = go.AddComponent<Image>();
        img.RaycastTarget = false;
        var fx = go.AddComponent<SpriteThrowEffect>();
        fx.Img = img;
        return go;
    }

    public void ShowWorldPos(Vector3 startWorldPos, Transform? targetUI, Action? callback, SpriteThrowEffectParameters _parameters)
    {
        // The throw lives under the screen root, whose world units are screen pixels: a point of the battle's
        // world goes through the main camera first.
        var cam = Camera.Main;
        var from = startWorldPos;
        if (cam.Exists())
        {
            var s = cam.WorldToScreenPoint(startWorldPos);
            from = new Vector3(s.X, s.Y, 0);
        }
        ShowUIPos(from, targetUI, callback, _parameters);
    }

    public void ShowUIPos(Vector3 from, Transform? targetUI, Action? callback, SpriteThrowEffectParameters _parameters)
    {
        parameters = _parameters;
        if (Img.Exists()) Img.Sprite = parameters.sprite;
        move = 0f;
        float angle = parameters.fixRotation ? parameters.rotation : ProjectUtility.RandomRange(GameServices.RollsOf(GameObject.World), 0, 360);
        Transform.Position = from;
        Transform.LocalAngle = angle;
        Transform.LocalScale = Vector3.Zero;
        endTarget = targetUI;
        startPos = from;
        endPos = targetUI.Exists() ? targetUI.Position : from;
        nudgePos = Vector3.Zero;

        var d = parameters.duration;
        var seq = DOTween.Sequence().SetUpdate(true).SetTarget(Transform).SetDelay(parameters.delay);
        var dir = RandomInsideUnitCircle(GameServices.RollsOf(GameObject.World));
        seq.Insert(0f, DOTween.To(() => nudgePos, v => nudgePos = v, new Vector3(100 * dir.X, 100 * dir.Y, 0), 0.4f).SetEase(Ease.OutCubic));
        var grow = Transform.DOScale(parameters.scale, parameters.scaleCurve != null ? d : 0.1f);
        if (parameters.scaleCurve != null) grow.SetEase(parameters.scaleCurve);
        else grow.SetEase(Ease.InOutCubic);
        seq.Insert(0f, grow);
        seq.Insert(0.05f, DOTween.To(() => move, v => move = v, 1f, d).SetEase(Ease.InCubic));
        seq.InsertCallback(d, () => callback?.Invoke());
        seq.InsertCallback(d + 0.05f, OnForceCollect);
    }

    private static Vector2 RandomInsideUnitCircle(Random rolls)
    {
        float a = ProjectUtility.RandomRange(rolls, 0f, MathF.Tau);
        float r = MathF.Sqrt(ProjectUtility.RandomRange(rolls, 0f, 1f));
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>Replaces the base step: a throw neither follows a node nor runs the return timer.</summary>
    protected override void StepEffect()
    {
        if (move < 0.9f && endTarget.Exists()) endPos = endTarget.Position;
        Transform.Position = startPos + nudgePos + (endPos - startPos - nudgePos) * Math.Clamp(move, 0f, 1f);
    }

    protected override void OnDisable()
    {
        Transform.DOKill();
        Transform.LocalScale = Vector3.Zero;
    }
}
