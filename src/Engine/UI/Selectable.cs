namespace Kestavon.Engine;

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

/// <summary>The tints of a widget's target graphic per state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;
    /// <summary>Seconds of real time to blend to a state's tint.</summary>
    public float FadeDuration;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites a sprite-swap widget shows per state (none: the normal sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of the interactive widgets: usable or not (its own flag and every canvas group above it), and its look
/// per state (normal, highlighted, pressed, disabled) by tinting or swapping the sprite of its target graphic.
/// The tint goes to <see cref="Graphic.TintColor"/>, so the colour game code sets is kept.
/// </summary>
public class Selectable : Component, IInteractable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private SelectionState _shown = (SelectionState)(-1);
    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeTime, _fadeLength;

    public Graphic? TargetGraphic { get; set; }
    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;
    public SpriteState SpriteState { get; set; }
    public bool IsPointerDown { get; private set; }
    public bool IsPointerInside { get; private set; }

    /// <summary>The widget's own usable flag.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) IsPointerDown = false; RefreshState(instant: false); }
    }

    /// <summary>Usable: its own flag, enabled, and no canvas group above it forbids it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : IsPointerDown ? SelectionState.Pressed : IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void Awake()
    {
        GameObject.EnsureRectTransform();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic != null && TargetGraphic.IsAlive && Transition == Transition.ColorTint) TargetGraphic.TintColor = Color.White;
        _shown = (SelectionState)(-1);
    }

    protected internal override void Update()
    {
        RefreshState(instant: false);
        if (_fadeLength > 0 && TargetGraphic != null)
        {
            _fadeTime += GameObject.World.Time.UnscaledDeltaTime;
            float t = _fadeTime >= _fadeLength ? 1 : _fadeTime / _fadeLength;
            TargetGraphic.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
            if (t >= 1) _fadeLength = 0;
        }
    }

    /// <summary>Shows the current state now (after changing colours or sprites).</summary>
    public void RefreshState(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        var g = TargetGraphic;
        if (g == null || !g.IsAlive) return;
        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = Colors;
                var tint = state switch
                {
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                } * (c.ColorMultiplier <= 0 ? 1 : c.ColorMultiplier);
                if (instant || c.FadeDuration <= 0 || !IsActiveAndEnabled) { g.TintColor = tint; _fadeLength = 0; }
                else { _fadeFrom = g.TintColor; _fadeTo = tint; _fadeTime = 0; _fadeLength = c.FadeDuration; }
                break;
            }
            case Transition.SpriteSwap when g is Image img:
            {
                if (!_normalSpriteKnown) { _normalSprite = img.Sprite; _normalSpriteKnown = true; }
                var s = SpriteState;
                img.Sprite = state switch
                {
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                } ?? _normalSprite;
                break;
            }
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }
}

/// <summary>A widget that runs <see cref="OnClick"/> when tapped while usable. A press that turns into a drag
/// (a scroll) is no tap.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Runs the click listeners when the button is active and usable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component source, CloneMap map) => OnClick = new ButtonClickedEvent();
}

/// <summary>An on/off widget; in a <see cref="ToggleGroup"/> at most one is on. It reports a change only when
/// the value differs.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the checkmark).</summary>
    public Graphic? Graphic { get; set; }
    public ToggleEvent OnValueChanged { get; private set; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value != null && IsActiveAndEnabled) value.RegisterToggle(this);
            if (value != null && _isOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && _group.IsActiveAndEnabled && !_group.AllowSwitchOff && _group.IsRegistered(this)) return;
        _isOn = value;
        if (value && _group != null && _group.IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Forces the value even inside a group that forbids switching off (the group uses it).</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && Graphic.IsAlive) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnCloned(Component source, CloneMap map) => OnValueChanged = new ToggleEvent();
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, the one that is on cannot
/// be switched off by a tap.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal bool IsRegistered(Toggle t) => _toggles.Contains(t);
    public void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    public void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != toggle) t.ForceOff(sendCallback);
    }
}
