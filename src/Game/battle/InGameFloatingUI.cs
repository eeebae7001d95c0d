using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The base of the small labels that hang over battle objects: placed over a world target, directly on a world
/// canvas or through the battle camera's screen point on a screen canvas, once at <see cref="Init"/> and every frame
/// when <see cref="TrackingPos"/> is set.
/// </summary>
public class InGameFloatingUI : Component
{
    internal StateAnimator? Ani;
    internal bool TrackingPos;
    internal Vector3 TrackingOffset;
    public Transform? FollowTrans;
    public bool isWorld = true;

    public virtual void Init(Transform? parent)
    {
        var canvas = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        isWorld = canvas != null && canvas.RenderMode == RenderMode.WorldSpace;
        FollowTrans = parent;
        if (parent != null) Place();
    }

    protected override void LateUpdate()
    {
        if (TrackingPos && FollowTrans.Exists()) Place();
    }

    /// <summary>Puts the element over its target.</summary>
    public void Place()
    {
        var target = FollowTrans;
        if (!target.Exists()) return;
        var world = target!.Position;
        if (isWorld)
        {
            Transform.Position = world + TrackingOffset;
            return;
        }
        var cam = this.RegistryOrNull()?.InGameSystem.Mode?.MainCamera;
        var canvas = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        if (cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(world);
        var at = canvas.ScreenToCanvasWorld(new Vector2(screen.X, screen.Y));
        Transform.Position = new Vector3(at.X, at.Y, Transform.Position.Z) + TrackingOffset;
    }

    /// <summary>Moves the label to a world position and plays its pop <paramref name="state"/> from the start.</summary>
    protected void PopAt(Vector3 position, StateAnimator? animator, string state)
    {
        Transform.Position = position;
        animator?.Play(state, 0, 0f);
    }

    /// <summary>The object of a popping label: <paramref name="size"/> canvas units, with a body that pops and fades
    /// (its canvas group).</summary>
    protected static (GameObject go, Transform body, CanvasGroup group) PopBody(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.SizeDelta = size;
        var body = ScreenKit.Node(go.Transform, "Body", Vector2.Zero, size);
        return (go, body.Transform, body.AddComponent<CanvasGroup>());
    }

    /// <summary>The label's animator with its pop <paramref name="state"/>: the body starts at <paramref name="from"/>
    /// with no size and full alpha, then plays <paramref name="pop"/>.</summary>
    protected static StateAnimator PopAnimator(GameObject go, Transform body, CanvasGroup group, string state, Vector3 from,
        Func<Tween> pop, string? next = null)
    {
        var animator = go.AddComponent<StateAnimator>();
        animator.ClipTarget = body;
        animator.AddState(state, _ =>
        {
            body.DOKill();
            group.DOKill();
            body.LocalScale = Vector3.Zero;
            body.LocalPosition = from;
            group.Alpha = 1f;
            return pop();
        }, next: next);
        return animator;
    }

    /// <summary>A bold label in the battle's style: white on a dark outline, readable over any background.</summary>
    protected static Text BattleLabel(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize)
    {
        var text = ScreenKit.Label(parent, name, string.Empty, pos, size, fontSize, FontStyle.Bold);
        text.OutlineColor = ScreenKit.TextOutline;
        text.OutlineWidth = MathF.Max(2f, fontSize * 0.1f);
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Deactivates a floating label when its "Hide" animation state ends.</summary>
public sealed class FloatingUIStateMachine : Component, IStateListener
{
    public const string HideState = "Hide";

    public void OnStateEnter(StateAnimator animator, string stateName) { }

    public void OnStateExit(StateAnimator animator, string stateName)
    {
        if (stateName == HideState && GetComponent<InGameFloatingUI>() != null) GameObject.SetActive(false);
    }
}

/// <summary>The castle's block counter over its top: "n/limit", red once the castle is full.</summary>
[FloatUIPath("UI/InGame/InGameBlockCount", true)]
public class InGameBlockCount : InGameFloatingUI
{
    internal Text? BlockCountText;

    public void SetBlockCount(int blockcount)
    {
        int limit = this.Registry().BlockSystem.GetInGameBlockCount();
        if (BlockCountText == null) return;
        BlockCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", blockcount, limit);
        BlockCountText.Color = blockcount == limit ? Config.Instance?.GetTextColor("TextColor_Red") ?? Theme.BattleRed : Color.White;
    }

    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject(nameof(InGameBlockCount), parent, rectTransform: true);
        go.RectTransform.SizeDelta = new Vector2(160, 60);
        var ui = go.AddComponent<InGameBlockCount>();
        ui.BlockCountText = BattleLabel(go.Transform, "BlockCountText", Vector2.Zero, new Vector2(160, 60), 44);
        ui.TrackingPos = true;
        ui.TrackingOffset = new Vector3(0, 0.55f, 0);
        return go;
    }
}

/// <summary>A weapon block's hit points under it: a thin bar of what is left and the number in short form.</summary>
[FloatUIPath("UI/InGame/InGameHpProgress", true)]
public class InGameHpProgress : InGameFloatingUI
{
    internal Text? HpText;
    internal Image? Fill;
    public double CurHp;

    public override void Init(Transform? parent) => base.Init(parent);

    public void SetHpText(double curhp, double maxhp)
    {
        double shown = curhp < 1 ? Math.Ceiling(curhp) : Math.Round(curhp, MidpointRounding.ToEven);
        CurHp = shown;
        if (HpText != null) HpText.Value = KvUtility.CalculateMoneyToString(shown);
        if (Fill != null) Fill.FillAmount = maxhp > 0 ? (float)(curhp / maxhp) : 0f;
    }

    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject(nameof(InGameHpProgress), parent, rectTransform: true);
        go.RectTransform.SizeDelta = new Vector2(84, 26);
        var back = ScreenKit.Image(go.Transform, "Back", "Common_Panel", Vector2.Zero, new Vector2(84, 22), Theme.BlockHpBarBack);
        back.RaycastTarget = false;
        var fill = ScreenKit.Image(go.Transform, "Fill", "Common_Panel", Vector2.Zero, new Vector2(78, 16), Theme.BlockHpBarFill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        var ui = go.AddComponent<InGameHpProgress>();
        ui.Fill = fill;
        ui.HpText = BattleLabel(go.Transform, "HpText", new Vector2(0, 1), new Vector2(84, 26), 22);
        ui.TrackingPos = true;
        return go;
    }
}

/// <summary>The "x2" pop at a burst-fire block's barrel when a volley gets extra shots.</summary>
[FloatUIPath("UI/InGame/DoubleShotFloatingUI", true)]
public class DoubleShotFloatingUI : InGameFloatingUI
{
    public const string StateName = "MultiShot";

    public void Set(Vector3 position)
    {
        GameObject.SetActive(true);
        PopAt(position, Ani, StateName);
    }

    public static GameObject Build(Transform? parent)
    {
        var (go, body, group) = PopBody(nameof(DoubleShotFloatingUI), parent, new Vector2(120, 60));
        var text = BattleLabel(body, "Text", Vector2.Zero, new Vector2(120, 60), 40);
        text.Value = "x2";
        text.Color = Theme.BattleHighlight;
        var ui = go.AddComponent<DoubleShotFloatingUI>();
        go.AddComponent<FloatingUIStateMachine>();
        var animator = PopAnimator(go, body, group, StateName, Vector3.Zero, () => DOTween.Sequence()
            .Append(body.DOScale(1f, 0.18f).SetEase(Ease.OutBack))
            .Join(body.DOLocalMoveY(40f, 0.6f).SetEase(Ease.OutCubic)), next: FloatingUIStateMachine.HideState);
        animator.AddState(FloatingUIStateMachine.HideState, _ => group.DOFade(0f, 0.2f).SetEase(Ease.Linear), next: "Idle");
        animator.AddState("Idle");
        ui.Ani = animator;
        return go;
    }
}
