using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tutorial;

/// <summary>One step of a tutorial scenario. The map activates its object, calls <see cref="StartEntity"/> and waits
/// until <see cref="Complete"/>; the step then goes with its object.</summary>
public abstract class TutorialEntity : Component
{
    public bool Complete { get; internal set; }
    /// <summary>Objects shown while the step runs.</summary>
    public List<GameObject> activeList = new();
    /// <summary>Objects of <see cref="activeList"/> that stay shown after the step.</summary>
    public List<GameObject> IgnoreDeactiveList = new();

    /// <summary>True while the step waits for something that is not there (a target, a battle); the map ends the
    /// scenario when that lasts too long.</summary>
    public bool WaitingForTarget { get; protected set; }

    // ---- what a step uses, from its own world's registry ----
    protected GameRoot Root => this.Registry();
    protected TutorialSystem Tutorials => Root.TutorialSystem;

    public virtual void StartEntity()
    {
        foreach (var go in activeList)
            if (go.Exists() && !go.ActiveSelf) go.SetActive(true);
    }

    public void Done()
    {
        WaitingForTarget = false;
        foreach (var go in activeList)
            if (go.Exists() && !IgnoreDeactiveList.Contains(go) && go.ActiveSelf) go.SetActive(false);
        Complete = true;
    }

    protected void ShowToast(string key)
    {
        string text = Tables.Get<Localize>().GetString(GameObject.World, key);
        Root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(string.Empty, text));
    }

    protected void GrantSilver(int count) =>
        Root.UserData.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, count, true, Config.CurrencyUsage.None);
}

/// <summary>The highlight shared by the click kinds: a frame over the target, a dimmer with a hole, a text panel and
/// the area that takes the tap.</summary>
public abstract class TutorialEntityHighlight : TutorialEntity
{
    internal bool mask;
    internal RectTransform? maskTrans;
    internal TutorialIdent id;
    internal GameObject? clickobj;
    internal int targetIdx = -1;
    public int targetSubIdx = -1;
    internal float paddingValue = 1.5f;
    internal float paddingAddYValue;
    public Vector2 ClickableOffsetMin;
    public Vector2 ClickableOffsetMax;
    internal Text? textContext;
    internal RectTransform? rectText;
    internal string textKey = string.Empty;
    internal float textYAddPos;
    /// <summary>The area that accepts the tap, in screen pixels (y up).</summary>
    public Rect ClickAble;
    public GameObject? target;
    public bool checkUI;
    /// <summary>Where a step without an ident finds its own target once it starts (a tab of the lobby shell, built
    /// after the scenario); none keeps <see cref="target"/> as set.</summary>
    internal Func<GameObject?>? gameObjectTarget;

    /// <summary>Whether the highlight has been placed (the target was found).</summary>
    protected bool Placed { get; private set; }

    protected abstract bool IsClickWait { get; }

    /// <summary>Called once when the highlight first stands over its target.</summary>
    protected virtual void OnPlaced() { }

    public override void StartEntity()
    {
        base.StartEntity();
        SetMask(false);
        // The frame and the text show once they stand over a target, never at a stale place.
        ShowPlaced(false);
        TryPlace();
    }

    private void ShowPlaced(bool on)
    {
        Show(clickobj, on);
        if (rectText.Exists()) Show(rectText.GameObject, on);
    }

    private void Show(GameObject? go, bool on)
    {
        if (go.Exists() && activeList.Contains(go) && go.ActiveSelf != on) go.SetActive(on);
    }

    protected override void Update()
    {
        if (Complete) return;
        // A target that registers after the step started (a battle button, a screen still loading) is taken up here;
        // a waiting tap step follows its target while a popup animates or a layout settles.
        if (!Placed) TryPlace();
        else if (IsClickWait && target.Exists()) Place();
    }

    private void TryPlace()
    {
        if (id != TutorialIdent.None)
        {
            var found = Tutorials.ResolveTarget(id, targetIdx, targetSubIdx);
            if (found == null) { WaitingForTarget = true; return; }
            target = found;
        }
        else if (gameObjectTarget != null)
        {
            var own = gameObjectTarget();
            if (!own.Exists()) { WaitingForTarget = true; return; }
            target = own;
        }
        if (!Place()) { WaitingForTarget = true; return; }
        WaitingForTarget = false;
        Placed = true;
        ShowPlaced(true);
        OnPlaced();
        if (!IsClickWait) Done();
    }

    private Vector2 ScreenSize => GameObject.World.Screen.Size;

    // Places frame, mask and text; false when a needed camera is missing (the step then waits).
    private bool Place()
    {
        var screen = ScreenSize;
        if (!target.Exists())
        {
            ClickAble = new Rect(0, 0, screen.X, screen.Y);
            SetMask(true);
            return true;
        }
        if (!target.ActiveSelf) target.SetActive(true);
        float pad = paddingValue, padY = paddingValue + paddingAddYValue;
        var t = target.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        bool maskWithAnchors = false;
        Vector2 aMin = Vector2.Zero, aMax = Vector2.Zero;

        if (t is not RectTransform rt)
        {
            var cam = Tutorials.Battle?.MainCamera ?? Camera.Main;
            if (cam == null) return false;
            var box = target.GetComponent<BoxCollider2D>();
            if (box != null)
            {
                float hw = box.Size.X * 0.5f * pad, hh = box.Size.Y * 0.5f * padY;
                var o = box.Offset;
                var ll = new Vector3(p.X + (o.X - hw) * MathF.Abs(s.X), p.Y + (o.Y - hh) * s.Y, 0);
                var ur = new Vector3(p.X + (o.X + hw) * MathF.Abs(s.X), p.Y + (o.Y + hh) * s.Y, 0);
                aMin = cam.WorldToViewportPoint(ll).XY();
                aMax = cam.WorldToViewportPoint(ur).XY();
                SetFrame(aMin, aMax);
                ClickAble = new Rect(aMin.X * screen.X, aMin.Y * screen.Y, (aMax.X - aMin.X) * screen.X, (aMax.Y - aMin.Y) * screen.Y);
                maskWithAnchors = true;
            }
        }
        else
        {
            if (!clickobj.Exists()) return true;
            var canvas = target.GetComponentInParent<Canvas>();
            if (canvas == null)
            {
                SetFrame(Vector2.Zero, Vector2.Zero);
                maskWithAnchors = true;
            }
            else if (canvas.RenderMode == RenderMode.WorldSpace)
            {
                var cam = canvas.WorldCamera ?? Tutorials.Battle?.MainCamera ?? Camera.Main;
                if (cam == null) return false;
                var r = rt.Rect;
                var c0 = t.TransformPoint(new Vector2((r.XMin + ClickableOffsetMin.X) * pad, (r.YMin + ClickableOffsetMin.Y) * pad));
                var c1 = t.TransformPoint(new Vector2((r.XMin + r.Width + ClickableOffsetMax.X) * pad, (r.YMin + r.Height + ClickableOffsetMax.Y) * pad));
                aMin = cam.WorldToViewportPoint(new Vector3(c0, 0)).XY();
                aMax = cam.WorldToViewportPoint(new Vector3(c1, 0)).XY();
                SetFrame(aMin, aMax);
                var s0 = cam.WorldToScreenPoint(new Vector3(c0, 0)).XY();
                var s1 = cam.WorldToScreenPoint(new Vector3(c1, 0)).XY();
                ClickAble = new Rect(s0.X, s0.Y, s1.X - s0.X, s1.Y - s0.Y);
                if (IsClickWait) checkUI = true;
                maskWithAnchors = true;
            }
            else if (canvas.RenderMode == RenderMode.ScreenSpaceCamera && !IsClickWait)
            {
                SetFrame(Vector2.Zero, Vector2.Zero);
                maskWithAnchors = true;
            }
            else
            {
                var centreOf = p.XY();
                if (canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera != null)
                    centreOf = canvas.WorldCamera.WorldToScreenPoint(p).XY();
                float w = rt.Size.X, h = rt.Size.Y;
                var c = new Vector2(centreOf.X + (0.5f - rt.Pivot.X) * w * s.X, centreOf.Y + (0.5f - rt.Pivot.Y) * h * s.Y);
                ClickAble = new Rect(c.X - pad * w * s.X * 0.5f, c.Y - h * s.Y * padY * 0.5f, w * s.X * padY, h * s.Y * padY);
                aMin = new Vector2((c.X + ClickableOffsetMin.X - pad * w * s.X * 0.5f) / screen.X, (c.Y + ClickableOffsetMin.Y - h * s.Y * padY * 0.5f) / screen.Y);
                aMax = new Vector2((c.X + ClickableOffsetMax.X + pad * w * s.X * 0.5f) / screen.X, (c.Y + ClickableOffsetMax.Y + h * s.Y * padY * 0.5f) / screen.Y);
                SetFrame(aMin, aMax);
                maskWithAnchors = true;
            }
        }

        if (mask && maskWithAnchors && maskTrans.Exists())
        {
            SetAnchors(maskTrans, aMin, aMax);
            SetMask(true);
        }
        PlaceText();
        return true;
    }

    private void SetFrame(Vector2 min, Vector2 max)
    {
        if (clickobj.Exists()) SetAnchors(clickobj.RectTransform, min, max);
    }

    private static void SetAnchors(RectTransform r, Vector2 min, Vector2 max)
    {
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    private void PlaceText()
    {
        if (!clickobj.Exists() || !textContext.Exists()) return;
        string text = textKey.Length == 0 ? string.Empty : Tables.Get<Localize>().GetString(GameObject.World, textKey);
        if (textContext.Value != text) textContext.Value = text;
        if (!rectText.Exists()) return;
        rectText.Position = clickobj.Transform.Position;
        var a = rectText.AnchoredPosition;
        rectText.AnchoredPosition = new Vector2(0, a.Y + textYAddPos);
    }

    protected void SetMask(bool on)
    {
        if (maskTrans.Exists() && maskTrans.GameObject.ActiveSelf != on) maskTrans.GameObject.SetActive(on);
    }
}

/// <summary>Places the highlight around its target and completes at once.</summary>
public sealed class TutorialEntityClickActive : TutorialEntityHighlight
{
    protected override bool IsClickWait => false;
}

/// <summary>Places the highlight and waits for a tap inside it, which it forwards to the target.</summary>
public sealed class TutorialEntityClickWait : TutorialEntityHighlight
{
    public bool isClicked;

    protected override bool IsClickWait => true;

    protected override void Update()
    {
        base.Update();
        if (!Placed || Complete) return;
        var input = GameObject.World.Input;
        if (input.PressedThisFrame) isClicked = true;
        if (!isClicked || !input.ReleasedThisFrame) return;
        var point = input.Data.Position;
        if (checkUI) point = GameObject.RectTransform.InverseTransformPoint(point);
        if (Inside(ClickAble, point)) Click();
    }

    /// <summary>Minimum edges inside, maximum edges outside.</summary>
    public static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    private Button? _watched;

    // A target button clicked some other way than through the highlight (the automation driver taps objects
    // directly) has done what the step asks: the step ends without clicking it again.
    private void OnTargetClicked()
    {
        if (Complete) return;
        SetMask(false);
        Done();
    }

    protected override void OnPlaced()
    {
        if (_watched != null || !target.Exists()) return;
        _watched = target.GetComponent<Button>();
        _watched?.OnClick.AddListener(OnTargetClicked);
    }

    protected override void OnDestroy()
    {
        if (_watched.Exists()) _watched.OnClick.RemoveListener(OnTargetClicked);
        _watched = null;
    }

    public void Click()
    {
        SetMask(false);
        Done();
        if (!target.Exists()) return;
        if (target.GetComponent<Button>() is { } button) button.OnClick.Invoke();
        else if (target.GetComponent<Toggle>() is { } toggle) toggle.OnPointerClick(new PointerEventData());
        else if (target.GetComponent<ClickCallback>() is { } callback) callback.TutorialClick();
        else if (target.GetComponent<ButtonPressed>() is { } pressed) pressed.OnPointerUp(new PointerEventData());
    }
}

/// <summary>Fills a slider while the battle field is held; completes once full.</summary>
public sealed class TutorialEntityHoldToMove : TutorialEntity
{
    internal Slider? Slider;
    public ITutorialBattle? Cam;
    public float touchtime;
    internal float speed = 0.5f;

    public override void StartEntity()
    {
        base.StartEntity();
        Cam = Tutorials.Battle;
        WaitingForTarget = Cam == null;
    }

    protected override void Update()
    {
        if (Complete) return;
        Cam ??= Tutorials.Battle;
        WaitingForTarget = Cam == null;
        if (Cam == null) return;
        if (Cam.IsTouching)
        {
            touchtime += GameObject.World.Time.DeltaTime * speed;
            if (Slider.Exists()) Slider.Value = touchtime;
            if (touchtime >= 1) Done();
        }
        else
        {
            touchtime = 0;
            if (Slider.Exists()) Slider.Value = 0;
        }
    }
}

/// <summary>Shows one of the fixed tutorial toasts and completes.</summary>
public sealed class TutorialEntityOpenPopup : TutorialEntity
{
    internal int Type;

    public override void StartEntity()
    {
        base.StartEntity();
        string? key = Type switch
        {
            0 => "str_tutorial_char",
            1 => "str_toast_tutorial_tower_open",
            2 => "str_desc_tutorial_enhance_complete",
            _ => null,
        };
        if (key != null) ShowToast(key);
        Done();
    }
}

/// <summary>Carries a reward triple for the scenario's own use; grants nothing.</summary>
public sealed class TutorialEntitySetReward : TutorialEntity
{
    public int RewardType, RewardIdx, RewardCount;

    public override void StartEntity()
    {
        base.StartEntity();
        Done();
    }
}

/// <summary>Sets a label to a localised text and completes.</summary>
public sealed class TutorialEntitySetText : TutorialEntity
{
    internal Text? Text;
    internal string TextStr = string.Empty;

    public override void StartEntity()
    {
        base.StartEntity();
        if (Text.Exists()) Text.Value = Tables.Get<Localize>().GetString(GameObject.World, TextStr);
        Done();
    }
}

/// <summary>Shows a toast with a localised text and completes.</summary>
public sealed class TutorialEntityShowToast : TutorialEntity
{
    internal string textKey = string.Empty;

    public override void StartEntity()
    {
        base.StartEntity();
        ShowToast(textKey);
        Done();
    }
}

/// <summary>Grants the silver coins of one slot-machine spin at the x3 bet the lesson sets (three times the cost of a
/// plain spin).</summary>
public sealed class TutorialEntitySlotMachineSetReward : TutorialEntity
{
    public override void StartEntity()
    {
        base.StartEntity();
        int amount = 3 * Define.Value("slot_cost");
        if (amount >= 1) GrantSilver(amount);
        Done();
    }
}

/// <summary>Explains that time stands still while a block is dragged, grants 500 silver coins and completes one
/// second of game time later.</summary>
public sealed class TutorialEntityStopToSell : TutorialEntity
{
    public const float HoldSeconds = 1f;
    internal Text? Text;

    public override void StartEntity()
    {
        base.StartEntity();
        Tutorials.Battle?.ClearTouch();
        if (Text.Exists()) Text.Value = Tables.Get<Localize>().GetString(GameObject.World, "str_tutorial_stop_desc");
        GrantSilver(500);
        StartCoroutine(Finish());
    }

    private IEnumerator<object?> Finish()
    {
        yield return new WaitForSeconds(HoldSeconds);
        Done();
    }
}

/// <summary>Waits until a dragged castle block has been dropped at another place.</summary>
public sealed class TutorialEntitySwapChangeCheck : TutorialEntity
{
    public ITutorialBattle? blockgroup;

    public override void StartEntity()
    {
        base.StartEntity();
        blockgroup = Tutorials.Battle;
        Check();
    }

    protected override void Update() => Check();

    private void Check()
    {
        if (Complete) return;
        blockgroup ??= Tutorials.Battle;
        WaitingForTarget = blockgroup == null;
        if (blockgroup != null && blockgroup.TutorialCheckIsSwapOn) Done();
    }
}

/// <summary>Sets the first game-speed factor (0 pauses the battle) and completes.</summary>
public sealed class TutorialEntityTimeValue : TutorialEntity
{
    internal float TimeValue;

    public override void StartEntity()
    {
        base.StartEntity();
        Root.GameSpeedSystem.CurGameSpeedValue.Value = TimeValue;
        Done();
    }
}

/// <summary>Completes after a number of real seconds (a paused game does not slow it).</summary>
public sealed class TutorialEntityWaitTime : TutorialEntity
{
    internal float waitTime;

    public override void StartEntity()
    {
        base.StartEntity();
        StartCoroutine(Wait());
    }

    private IEnumerator<object?> Wait()
    {
        yield return new WaitForSecondsRealtime(waitTime);
        Done();
    }
}

/// <summary>Waits until a screen has finished showing (or hiding).</summary>
public sealed class TutorialEntityWaitUIBase : TutorialEntity
{
    public enum UIBaseType
    {
        HudTotal = 0, PageLobbyTraining = 1, PageCharacterUpgrade = 2, PageLobbyCards = 3, PageLobbyTower = 4,
        PageLobbyArtifact = 5, PageLobbyArtifactUpgrade = 6, PageArtifactEnhance = 7,
    }

    internal UIBaseType uiBaseType;
    internal bool showWait = true;
    internal bool openskip;
    public UIBase? uiBase;

    private Action? _joined;
    private UIBase? _joinedOn;
    private bool _joinedShow;

    public override void StartEntity()
    {
        base.StartEntity();
        if (uiBaseType == UIBaseType.HudTotal)
        {
            uiBase = Root.UISystem.GetUI<HUDTotal>(OnShellLoaded);
        }
        if (!uiBase.Exists())
        {
            if (!showWait) Done();
            // Only the shell is asked for; any other screen type with none set waits for the skip (or the time-out).
            else if (uiBaseType != UIBaseType.HudTotal) WaitingForTarget = true;
            return;
        }
        if (uiBase.GameObject.ActiveSelf)
        {
            if (openskip) Done();
            else Wait();
        }
        else if (showWait) Wait();
        else Done();
    }

    private void OnShellLoaded(UIBase ui)
    {
        if (!this.Exists() || Complete || ui is not HUDTotal) return;
        uiBase = ui;
        Wait();
    }

    private void Wait()
    {
        var ui = uiBase!;
        var wanted = showWait ? UIBase.LastUIState.OnShowAfter : UIBase.LastUIState.OnHideAfter;
        if (ui.GetLastUIState == wanted) { Done(); return; }
        _joined = Done;
        _joinedOn = ui;
        _joinedShow = showWait;
        if (showWait) ui.OnUIShowAfter += _joined;
        else ui.OnUIHideAfter += _joined;
    }

    protected override void OnDestroy()
    {
        if (_joined == null || !_joinedOn.Exists()) return;
        if (_joinedShow) _joinedOn.OnUIShowAfter -= _joined;
        else _joinedOn.OnUIHideAfter -= _joined;
        _joined = null;
    }
}
