/*
 * Turns tutorial scenario files into object trees, and checks the same files without building
 * them. Register only stores a builder per address; when one runs, Build parses the JSON,
 * BuildView makes a single set of shared parts, and AddStep adds one inactive child per entry of
 * "steps", with a TutorialEntity component wired to those parts. The steps share the frame, text
 * panel, gauge and mask, so what one leaves shown is still there for the next. CheckFolder applies
 * parallel rules through CheckScenario, so a change to the step format belongs in both paths.
 * TutorialHandBob animates the hand inside the shared frame.
 */
using System.Text.Json;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tutorial;

/// <summary>
/// Builds the tutorial scenarios "Tutorial_1" ... "Tutorial_12" from their authored files (data/tutorials/*.json):
/// a root with the <see cref="TutorialMap"/>, the shared look (a dimmer with a hole over the target, a gold frame
/// with a pointing hand, a text panel, a hold gauge and the skip button) and one child per step.
/// </summary>
public static class TutorialAssets
{
    public const string Folder = "tutorials";
    /// <summary>Above popups and the top bar, below toasts, so a step's toast shows over the dimmer.</summary>
    public const int SortingOrder = 24000;

    private static readonly Color DimColor = Theme.TutorialDim;
    private static readonly Color HandColor = Theme.TutorialHand;

    /// <summary>
    /// Reads no file: the JSON is opened when a builder runs, so a missing or broken scenario shows
    /// up at that point and not at registration.
    /// </summary>
    public static void Register(AssetRegistry assets)
    {
        for (int i = 1; i <= 12; i++)
        {
            // Declared inside the loop, so each builder below captures its own address; one
            // variable shared by all turns would leave them all with the last one.
            string address = TutorialSystem.AssetPrefix + i.ToString(CultureInfo.InvariantCulture);
            // An address that already has a prefab keeps it, which also makes a second call to
            // Register harmless.
            if (!assets.HasPrefab(address)) assets.RegisterPrefab(address, parent => Build(address, parent));
        }
    }

    public static string FilePath(string address) => Path.Combine(Application.ContentPath, Folder, address + ".json");

    public static GameObject Build(string address, Transform? parent)
    {
        // The document is disposed when this method returns, and its elements cannot be read after
        // that. Steps must therefore copy strings and numbers out during the build, and a delegate
        // that runs later must not capture a JsonElement.
        using var doc = StrictJson.Document(File.ReadAllText(FilePath(address)));
        return Build(address, doc.RootElement, parent);
    }

    /// <summary>The shared parts a step may use.</summary>
    public sealed class View
    {
        /// <summary>
        /// BuildView fills every field of this class before it returns the view, so AddStep and its
        /// helpers can use them without null checks.
        /// </summary>
        public RectTransform Mask = null!;
        public GameObject Frame = null!;
        public RectTransform TextPanel = null!;
        public Text Label = null!;
        public Slider Gauge = null!;
        public Button Skip = null!;
        public Transform Steps = null!;
    }

    public static GameObject Build(string name, JsonElement data, Transform? parent)
    {
        var root = new GameObject(name, parent, rectTransform: true);
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var map = root.AddComponent<TutorialMap>();
        // A scenario without "tutoNum" gets 0; a value that is not a number makes GetInt32 throw.
        map.tutoNum = data.TryGetProperty("tutoNum", out var n) ? n.GetInt32() : 0;

        var view = BuildView(root.Transform);
        view.Skip.OnClick.AddListener(map.OnClickSkip);
        if (!data.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            throw new FormatException($"{name}: no \"steps\" list");
        int index = 0;
        // Steps count from 1, in object names and in error messages alike: a first entry of kind
        // SetText becomes "Step1_SetText".
        foreach (var step in steps.EnumerateArray()) AddStep(view, step, ++index, name);
        return root;
    }

    private static View BuildView(Transform root)
    {
        var v = new View();
        // The dimmer: four dark panels around the hole, and an invisible cover over the hole, so that no tap
        // reaches the screen below; the step forwards a tap inside the hole to its target.
        var mask = new GameObject("Mask", root, rectTransform: true).RectTransform;
        // The mask has no size of its own. A highlight step later sets its anchors to the corners
        // of the hole as fractions of the screen, and the zero SizeDelta makes the rectangle match
        // them exactly.
        mask.AnchorMin = mask.AnchorMax = Vector2.Zero;
        mask.SizeDelta = Vector2.Zero;
        // How far the dark panels reach out from the hole. Top and Bottom are 8000 wide and
        // centred on it, so they also cover the corners; Left and Right take their height from the
        // hole. For a hole 200 by 100, Left is 8000 by 100.
        const float far = 8000;
        Side(mask, "Top", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(far, far));
        Side(mask, "Bottom", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(far, far));
        Side(mask, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(far, 0));
        Side(mask, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(far, 0));
        var hole = new GameObject("Hole", mask, rectTransform: true);
        hole.RectTransform.Stretch();
        hole.AddComponent<Image>().Color = Color.Clear;
        mask.GameObject.SetActive(false);
        v.Mask = mask;

        var frame = new GameObject("Frame", root, rectTransform: true);
        frame.RectTransform.AnchorMin = frame.RectTransform.AnchorMax = new Vector2(0.5f);
        var ring = ScreenKit.Image(frame.Transform, "Ring", "Common_Tutorial_Frame", Vector2.Zero, Vector2.Zero, fallback: HandColor);
        ring.RectTransform.Stretch();
        // On stretched anchors this size is added to the frame's, so the ring is 20 larger each
        // way: around a frame of 200 by 100 it measures 220 by 120.
        ring.RectTransform.SizeDelta = new Vector2(20, 20);
        // The ring, the hand, the text panel and its label all ignore raycasts, so these
        // decorations do not catch taps meant for what lies under them.
        ring.RaycastTarget = false;
        var hand = ScreenKit.Image(frame.Transform, "Hand", "Common_Tutorial_Hand", Vector2.Zero, new Vector2(120, 120), fallback: HandColor);
        hand.RectTransform.AnchorMin = hand.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        hand.RectTransform.AnchoredPosition = new Vector2(30, -60);
        hand.RaycastTarget = false;
        // The bob takes the hand's position at its first OnEnable as its resting place, so the
        // position is set before the component is added.
        hand.GameObject.AddComponent<TutorialHandBob>();
        frame.SetActive(false);
        v.Frame = frame;

        var panel = ScreenKit.Image(root, "TextPanel", "Common_Panel", Vector2.Zero, new Vector2(940, 230), fallback: Theme.PanelFallback);
        panel.RaycastTarget = false;
        var label = ScreenKit.Label(panel.Transform, "Text", string.Empty, new Vector2(0, 4), new Vector2(860, 190), 44);
        label.RaycastTarget = false;
        label.Alignment = TextAnchor.MiddleCenter;
        panel.GameObject.SetActive(false);
        v.TextPanel = panel.RectTransform;
        v.Label = label;

        var gauge = LobbyKit.Bar(root, "HoldGauge", new Vector2(0, -420), new Vector2(600, 44), Theme.TutorialHoldGauge);
        gauge.MinValue = 0;
        // TutorialEntityHoldToMove writes its touchtime straight into the slider and completes at
        // 1, so the range has to stay 0 to 1.
        gauge.MaxValue = 1;
        gauge.Value = 0;
        // Only the hold step moves the gauge; the player cannot drag it.
        gauge.Interactable = false;
        gauge.GameObject.SetActive(false);
        v.Gauge = gauge;

        var steps = new GameObject("Steps", root, rectTransform: true).RectTransform;
        steps.Stretch();
        steps.Pivot = Vector2.Zero;
        v.Steps = steps;

        var (skip, skipLabel) = ScreenKit.Button(root, "SkipBtn", "Common_Btn_Blue", Vector2.Zero, new Vector2(220, 96), LobbyKit.Text(root.GameObject.World, "str_tutorial_skip"));
        skipLabel.FontSize = 40;
        var srt = skip.GameObject.RectTransform;
        // Top left, under the top bar: popups keep their close buttons at their top right.
        srt.AnchorMin = srt.AnchorMax = new Vector2(0, 1);
        srt.AnchoredPosition = new Vector2(140, -250);
        v.Skip = skip;
        return v;
    }

    /// <summary>
    /// Adds one dark panel. The anchors pick an edge of the hole and the pivot puts the panel's own
    /// opposite edge on it, so the panel grows outwards and follows when the hole moves.
    /// </summary>
    private static void Side(RectTransform mask, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size)
    {
        var go = new GameObject(name, mask, rectTransform: true);
        var rt = go.RectTransform;
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.Zero;
        go.AddComponent<Image>().Color = DimColor;
    }

    /// <summary>
    /// Builds one step. Throws FormatException on a missing or unknown kind, an unknown target or
    /// an unknown part to show, which stops the whole scenario's build.
    /// </summary>
    private static void AddStep(View v, JsonElement s, int index, string scenario)
    {
        string kind = Str(s, "kind") ?? throw new FormatException($"{scenario}: step {index} has no \"kind\"");
        var go = new GameObject($"Step{index}_{kind}", v.Steps, rectTransform: true);
        go.RectTransform.Stretch();
        // When checkUI is set, the tap step converts the tap to this object's local space. A pivot
        // at the bottom left puts the local origin in that corner, where the ClickAble rectangle
        // is also measured from.
        go.RectTransform.Pivot = Vector2.Zero;
        // Switched off before the component is added, so the step does not update until its object
        // is activated, by which time its fields are set.
        go.SetActive(false);
        TutorialEntity entity = kind switch
        {
            "ClickActive" => Highlight(go.AddComponent<TutorialEntityClickActive>(), v, s, scenario, index),
            "ClickWait" => Highlight(go.AddComponent<TutorialEntityClickWait>(), v, s, scenario, index),
            "HoldToMove" => Hold(go.AddComponent<TutorialEntityHoldToMove>(), v, s),
            "OpenPopup" => With(go.AddComponent<TutorialEntityOpenPopup>(), e => e.Type = Int(s, "type", 0)),
            "SetReward" => With(go.AddComponent<TutorialEntitySetReward>(), e =>
                (e.RewardType, e.RewardIdx, e.RewardCount) = (Int(s, "rewardType", 0), Int(s, "rewardIdx", 0), Int(s, "rewardCount", 0))),
            "SetText" => With(go.AddComponent<TutorialEntitySetText>(), e => { e.Text = v.Label; e.TextStr = Str(s, "textKey") ?? string.Empty; }),
            "ShowToast" => With(go.AddComponent<TutorialEntityShowToast>(), e => e.textKey = Str(s, "textKey") ?? string.Empty),
            "SlotMachineSetReward" => go.AddComponent<TutorialEntitySlotMachineSetReward>(),
            "StopToSell" => With(go.AddComponent<TutorialEntityStopToSell>(), e => e.Text = v.Label),
            "SwapChangeCheck" => go.AddComponent<TutorialEntitySwapChangeCheck>(),
            "TimeValue" => With(go.AddComponent<TutorialEntityTimeValue>(), e => e.TimeValue = Float(s, "value", 1)),
            "WaitTime" => With(go.AddComponent<TutorialEntityWaitTime>(), e => e.waitTime = Float(s, "seconds", 0)),
            "WaitUIBase" => With(go.AddComponent<TutorialEntityWaitUIBase>(), e =>
            {
                // Without "screen" the step waits for HudTotal. An unknown name makes Enum.Parse
                // throw ArgumentException here, whereas CheckScenario reports it as a
                // FormatException.
                e.uiBaseType = Enum.Parse<TutorialEntityWaitUIBase.UIBaseType>(Str(s, "screen") ?? "HudTotal");
                e.showWait = Bool(s, "showWait", true);
                e.openskip = Bool(s, "openskip", false);
            }),
            _ => throw new FormatException($"{scenario}: step {index} has an unknown kind \"{kind}\""),
        };
        // Steps that show the text panel list it; "keep" leaves what they showed up for the next step.
        if (kind is "SetText" or "StopToSell") entity.activeList.Add(v.TextPanel.GameObject);
        // Adds to what the kind has listed already. A missing "show", or one that is not a list,
        // adds nothing.
        if (s.TryGetProperty("show", out var show) && show.ValueKind == JsonValueKind.Array)
            foreach (var part in show.EnumerateArray())
            {
                var shown = part.GetString() switch
                {
                    "Frame" => v.Frame,
                    "TextPanel" => v.TextPanel.GameObject,
                    "HoldGauge" => v.Gauge.GameObject,
                    var other => throw new FormatException($"{scenario}: step {index} shows an unknown part \"{other}\""),
                };
                // Keeps a part from being listed twice, as when a SetText step also names
                // "TextPanel" under "show".
                if (!entity.activeList.Contains(shown)) entity.activeList.Add(shown);
            }
        // Must come last, because it copies the list as it stands. Done hides all listed objects
        // except these, and a SetText step calls Done within StartEntity, so without "keep" its
        // panel is hidden again in the same call.
        if (Bool(s, "keep", false)) entity.IgnoreDeactiveList.AddRange(entity.activeList);
    }

    /// <summary>
    /// Runs the setter at once and returns the component, so that creating and filling a step fits
    /// in one switch arm.
    /// </summary>
    private static T With<T>(T e, Action<T> set) where T : TutorialEntity
    {
        set(e);
        return e;
    }

    private static TutorialEntity Hold(TutorialEntityHoldToMove e, View v, JsonElement s)
    {
        e.Slider = v.Gauge;
        // Gauge filled per second of game time while held: at 0.5 it is full after 2 seconds.
        // Letting go earlier sets it back to 0.
        e.speed = Float(s, "speed", 0.5f);
        e.activeList.Add(v.Gauge.GameObject);
        return e;
    }

    private static TutorialEntity Highlight(TutorialEntityHighlight e, View v, JsonElement s, string scenario, int index)
    {
        string ident = Str(s, "target") ?? nameof(TutorialIdent.None);
        // TryParse also accepts numeric text, even for numbers the enum lacks; IsDefined turns
        // those away.
        if (!Enum.TryParse<TutorialIdent>(ident, out var id) || !Enum.IsDefined(id))
            throw new FormatException($"{scenario}: step {index} has an unknown target \"{ident}\"");
        e.id = id;
        e.mask = Bool(s, "mask", true);
        e.maskTrans = v.Mask;
        e.clickobj = v.Frame;
        e.targetIdx = Int(s, "targetIdx", -1);
        // Padding multiplies the target's size. On a screen canvas at scale 1, a target of 200 by
        // 100 with padding 1.5 and paddingAddY 0.5 gets a frame of 300 wide (200 x 1.5) by 200
        // high (100 x 2).
        e.paddingValue = Float(s, "padding", 1.5f);
        e.paddingAddYValue = Float(s, "paddingAddY", 0);
        e.textContext = v.Label;
        e.rectText = v.TextPanel;
        e.textKey = Str(s, "textKey") ?? string.Empty;
        e.textYAddPos = Float(s, "textY", 0);
        // The tab is looked up each time the step tries to place itself, since the lobby shell may
        // not exist yet; a null result keeps the step waiting. It is consulted only when the
        // target is None, as a real ident is resolved first.
        if (Str(s, "tab") is { } tab)
            e.gameObjectTarget = () => Enum.TryParse<HudBottomBtnType>(tab, out var t)
                ? e.Registry().UISystem.GetUI<HUDTotal>()?.Button(t)?.SelectBtn?.GameObject : null;
        // The highlight shows only parts found in activeList, so a step with neither a target nor
        // a tab never shows the frame by itself; the whole screen then accepts the tap.
        if (id != TutorialIdent.None || e.gameObjectTarget != null) e.activeList.Add(v.Frame);
        if (e.textKey.Length > 0) e.activeList.Add(v.TextPanel.GameObject);
        return e;
    }

    /// <summary>
    /// Must name the same kinds as the switch in AddStep. A kind missing here is reported as
    /// unknown by CheckFolder; a kind present only here passes the check and then throws when
    /// built.
    /// </summary>
    private static readonly string[] s_kinds =
    {
        "ClickActive", "ClickWait", "HoldToMove", "OpenPopup", "SetReward", "SetText", "ShowToast", "SlotMachineSetReward",
        "StopToSell", "SwapChangeCheck", "TimeValue", "WaitTime", "WaitUIBase",
    };

    /// <summary>Checks every scenario file of the folder without building it: each broken file adds one error
    /// naming the file and the step. Returns the scenarios read.</summary>
    public static int CheckFolder(string contentPath, List<string> errors)
    {
        int n = 0;
        for (int i = 1; i <= 12; i++)
        {
            string address = TutorialSystem.AssetPrefix + i.ToString(CultureInfo.InvariantCulture);
            string file = Folder + "/" + address + ".json";
            try
            {
                using var doc = StrictJson.Document(File.ReadAllText(Path.Combine(contentPath, Folder, address + ".json")));
                CheckScenario(doc.RootElement);
                // Reached only when the whole scenario passed, so with 12 files of which one is
                // broken the result is 11, with one error added.
                n++;
            }
            catch (JsonException e) { errors.Add($"{file}: not JSON: {e.Message}"); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The first problem ends the check of its file, but the loop goes on to the next
                // one.
                errors.Add($"{file}: {e.Message}");
            }
        }
        return n;
    }

    /// <summary>
    /// Throws at the first broken rule, with steps numbered from 1 as in Build. An empty "steps"
    /// list passes.
    /// </summary>
    private static void CheckScenario(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
            throw new FormatException("no \"steps\" list");
        int index = 0;
        foreach (var s in steps.EnumerateArray())
        {
            index++;
            if (s.ValueKind != JsonValueKind.Object) throw new FormatException($"step {index} is not an object");
            string kind = Str(s, "kind") ?? throw new FormatException($"step {index} has no \"kind\"");
            if (Array.IndexOf(s_kinds, kind) < 0) throw new FormatException($"step {index} has an unknown kind \"{kind}\"");
            if (kind is "ClickActive" or "ClickWait")
            {
                string ident = Str(s, "target") ?? nameof(TutorialIdent.None);
                if (!Enum.TryParse<TutorialIdent>(ident, out var id) || !Enum.IsDefined(id))
                    throw new FormatException($"step {index} has an unknown target \"{ident}\"");
            }
            // A missing "screen" is accepted because AddStep falls back to HudTotal.
            if (kind == "WaitUIBase" && Str(s, "screen") is { } screen
                && !Enum.TryParse<TutorialEntityWaitUIBase.UIBaseType>(screen, out _))
                throw new FormatException($"step {index} waits for an unknown screen \"{screen}\"");
            if (s.TryGetProperty("show", out var show) && show.ValueKind == JsonValueKind.Array)
                foreach (var part in show.EnumerateArray())
                    if (part.ValueKind != JsonValueKind.String || part.GetString() is not ("Frame" or "TextPanel" or "HoldGauge"))
                        throw new FormatException($"step {index} shows an unknown part {part.GetRawText()}");
        }
    }

    /// <summary>
    /// These four readers treat a value of the wrong JSON type as missing: "kind": 5 is reported as
    /// having no kind, and "keep": "true" gives the fallback.
    /// </summary>
    private static string? Str(JsonElement s, string key) => s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    /// <summary>
    /// A number that does not fit an int, such as 1.5, throws FormatException and does not use the
    /// fallback.
    /// </summary>
    private static int Int(JsonElement s, string key, int fallback) => s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;
    private static float Float(JsonElement s, string key, float fallback) => s.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
    private static bool Bool(JsonElement s, string key, bool fallback) => s.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}

/// <summary>The pointing hand's small tap motion, on real time so it moves while the game is paused.</summary>
public sealed class TutorialHandBob : Component
{
    private Vector2 _home;
    private bool _homeSet;
    private float _t;

    protected override void OnEnable()
    {
        // Taken only once: the hand may be hidden in mid-tap, and reading its position again on
        // the next enable would make it drift from its place.
        if (!_homeSet) { _home = GameObject.RectTransform.AnchoredPosition; _homeSet = true; }
        _t = 0;
    }

    protected override void Update()
    {
        _t += GameObject.World.Time.UnscaledDeltaTime;
        // Goes smoothly from 0 to 1 and back every 0.9 seconds: 0 at the start, 0.5 at 0.225 s and
        // 1 at 0.45 s. At 1 the hand has moved from (30, -60) to (20, -42).
        float k = 0.5f - 0.5f * MathF.Cos(_t * MathF.PI * 2 / 0.9f);
        GameObject.RectTransform.AnchoredPosition = _home + new Vector2(-10 * k, 18 * k);
    }
}
