using Kestavon.Foundation;
using Kestavon.Save;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>One reel cell or result cell of the slot machine: a block portrait.</summary>
public sealed class SlotMachineBlockSymbol : Component
{
    public WeaponBlock WeaponBlock;
    // ---- set by the builder (SlotMachine.Layout.cs) ----
    internal Image? iconImg;
    /// <summary>The reel the cell belongs to (1 to 3); result cells have 0.</summary>
    internal int Slot;

    public void SetBlock(WeaponBlock block)
    {
        WeaponBlock = block;
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(GameObject.World, block) ?? iconImg.Sprite;
    }
}

/// <summary>
/// One chip of a drop: a block portrait on a 2D body that falls out of the door, piles up, freezes when buried
/// (more than 15 bodies touching at once; the body turns static 3 s later), and flies to its block's gauge.
/// </summary>
public sealed class SlotMachineChip : Component, IBodyContactHandler2D
{
    public const int FreezeContacts = 15;
    public const float StaticDelaySeconds = 3f;
    public const float FlightSeconds = 0.5f;

    // ---- set by the builder (SlotMachine.Layout.cs) ----
    internal RigidBody2D? rb;
    internal Image? chipSpriteRenderer;
    /// <summary>Degrees per second at launch.</summary>
    internal float angularVelocity;
    internal float initScale = 75f;
    internal float targetScale = 25f;

    public WeaponBlock WeaponBlock;
    public Action<SlotMachineChip>? onMoveComplete;
    public bool isStop;
    public float fallSpeed = 1500f;
    public int touchingRigidbodyCount;
    /// <summary>Where the portrait comes from (the machine's cache); the atlas lookup when not set.</summary>
    public Func<WeaponBlock, Sprite?>? portraitSource;

    private float _staticIn = -1f;
    private bool _flying;
    private float _flightTime;
    private Vector3 _from, _to;
    private float _fromScale;

    public bool IsFlying => _flying;

    /// <summary>Launches the chip from the container's origin for <paramref name="block"/>: down with a random
    /// sideways lean, spinning.</summary>
    public void Init(WeaponBlock block)
    {
        WeaponBlock = block;
        isStop = false;
        _flying = false;
        _staticIn = -1f;
        var t = Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalAngle = 0;
        t.LocalScale = new Vector3(initScale, initScale, 1);
        float r = Random.Shared.NextSingle() * 0.8f - 0.4f;
        var dir = new Vector2(r, -1);
        float len = dir.Length();
        dir = len <= 0.00001f ? Vector2.Zero : dir / len;
        // Canvas units to world units (screen pixels).
        float k = t.Parent?.LossyScale.X ?? 1f;
        if (rb != null)
        {
            rb.BodyType = RigidBodyType2D.Dynamic;
            rb.Simulated = true;
            rb.Velocity = dir * fallSpeed * k;
            rb.AngularVelocity = angularVelocity;
        }
        if (chipSpriteRenderer != null)
            chipSpriteRenderer.Sprite = (portraitSource != null ? portraitSource(block) : SlotMachineLook.PortraitOf(GameObject.World, block)) ?? chipSpriteRenderer.Sprite;
        touchingRigidbodyCount = 0;
    }

    public void OnBodyContactBegin(RigidBody2D other)
    {
        touchingRigidbodyCount++;
        if (touchingRigidbodyCount > FreezeContacts && !isStop) Stop();
    }

    public void OnBodyContactEnd(RigidBody2D other) => touchingRigidbodyCount--;

    /// <summary>Freezes the chip; its body turns static 3 s of game time later.</summary>
    public void Stop()
    {
        isStop = true;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
        _staticIn = StaticDelaySeconds;
    }

    /// <summary>Flies to <paramref name="target"/> in 0.5 s (in-out cubic) while shrinking to <see cref="targetScale"/>;
    /// <paramref name="onComplete"/> runs on landing, then the chip is switched off.</summary>
    public void MoveToTarget(GameObject target, Action<SlotMachineChip>? onComplete)
    {
        onMoveComplete = onComplete;
        if (rb != null) rb.Simulated = false;
        _from = Transform.Position;
        _to = target.Transform.Position;
        _fromScale = Transform.LocalScale.X;
        _flightTime = 0;
        _flying = true;
    }

    protected override void Update()
    {
        float dt = GameObject.World.Time.DeltaTime;
        if (_staticIn >= 0)
        {
            _staticIn -= dt;
            if (_staticIn < 0)
            {
                try { if (rb != null && !_flying) rb.BodyType = RigidBodyType2D.Static; }
                catch (Exception e) { Log.Error($"SlotMachineChip: the body could not turn static: {e.Message}"); }
            }
        }
        if (!_flying || dt <= 0) return;
        _flightTime += dt;
        float u = Math.Min(1f, _flightTime / FlightSeconds);
        float p = EaseManager.Evaluate(Ease.InOutCubic, u);
        Transform.Position = Vector3.Lerp(_from, _to, p);
        float s = _fromScale + (targetScale - _fromScale) * EaseManager.Evaluate(Ease.OutQuad, u);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (u < 1f) return;
        _flying = false;
        KestavonNative.Haptic(GameObject.World, KestavonNative.HapticType.Selection);
        var done = onMoveComplete;
        onMoveComplete = null;
        done?.Invoke(this);
        GameObject.SetActive(false);
    }
}

/// <summary>Keeps the chips of past drops for reuse.</summary>
public sealed class SlotMachineChipPool
{
    public const string NoTemplateMessage = "SlotMachineChipPool: chipOrigin is not initialized.";

    public SlotMachineChip? chipOrigin;
    public Transform? cloneParent;
    private readonly Stack<SlotMachineChip> _free = new();
    private int _created;

    public int Created => _created;
    public int Free => _free.Count;

    public void Init(SlotMachineChip? template, Transform? container)
    {
        chipOrigin = template;
        cloneParent = container;
    }

    /// <summary>A returned chip, switched on, or a new one (none without a template).</summary>
    public SlotMachineChip? Rent()
    {
        while (_free.Count > 0)
        {
            var c = _free.Pop();
            if (!c.Exists()) continue;
            c.GameObject.SetActive(true);
            return c;
        }
        return CreateInstance();
    }

    public void Return(SlotMachineChip chip)
    {
        if (!chip.Exists()) return;
        chip.GameObject.SetActive(false);
        if (!_free.Contains(chip)) _free.Push(chip);
    }

    public SlotMachineChip? CreateInstance()
    {
        if (chipOrigin == null || !chipOrigin.Exists())
        {
            Log.Info(NoTemplateMessage);
            return null;
        }
        var chip = GameObject.Instantiate(chipOrigin, cloneParent);
        var t = chip.Transform;
        t.LocalPosition = Vector3.Zero;
        // z stays 1 so the chip's matrix can be inverted (hit tests, canvas conversions).
        t.LocalScale = new Vector3(75, 75, 1);
        t.LocalAngle = 0;
        chip.GameObject.SetActive(true);
        _created++;
        return chip;
    }
}

/// <summary>The skip option: a spin jumps straight to its result while it is on. Kept in the record, saved with the
/// next save.</summary>
public sealed class SlotMachineSkipButton : Component
{
    // ---- set by the builder (SlotMachine.Layout.cs) ----
    internal Button? button;
    internal GameObject? activeEffectObj;
    private double _last = double.NegativeInfinity;

    // ---- what the option uses: the record of its own world's registry (none in a scene without one) ----
    private SlotMachineData? Record => this.RegistryOrNull()?.UserData.SlotMachineData;

    public bool IsSkip => Record is { IsSkip: true };

    protected override void Awake() => button?.OnClick.AddListener(Clicked);

    protected override void OnEnable() => UpdateUI();

    private void Clicked()
    {
        double now = GameObject.World.Time.RealtimeSinceStartup;
        if (now - _last < SlotMachine.ClickThrottleSeconds) return;
        _last = now;
        OnClick();
    }

    public void OnClick()
    {
        if (Record is not { } data) return;
        data.IsSkip = !data.IsSkip;
        UpdateUI();
    }

    public void UpdateUI() => KvUtility.SetActiveCheck(activeEffectObj, IsSkip);
}

/// <summary>The jackpot glow's slow breathing while it shows.</summary>
public sealed class JackpotPulse : Component
{
    internal Image? image;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += GameObject.World.Time.UnscaledDeltaTime;
        float s = 1f + 0.05f * MathF.Sin(_t * 5f);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (image != null) image.Color = image.Color with { A = 0.18f + 0.12f * (0.5f + 0.5f * MathF.Sin(_t * 5f)) };
    }
}
