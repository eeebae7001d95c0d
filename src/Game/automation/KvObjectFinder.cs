/*
 * Turns a parsed selector path into scene objects and works out where an object lies on screen. A
 * command calls GetCamera and FindObjects; the latter recurses through the path, takes roots or
 * children as candidates and hands their selectors to SelectorConditionController, which parses
 * the selector text and compares it with the object. GetCamera runs the same search on the camera
 * path, then looks for the ids it found among the enabled cameras. Screen placement does not
 * depend on the path search and also supplies the point for injected taps. No search result is
 * kept between calls.
 */
using System.Collections.Frozen;

namespace Kestavon.Automation;

/// <summary>Screen placement of scene objects for the driver's records and taps.</summary>
public static class KvFindObjectViaRayCast
{
    /// <summary>The screen point (x, y in pixels from the bottom left, depth in front of the camera) of an object:
    /// a UI rectangle by the centre of its world corners (overlay canvases are already in screen pixels; world-space
    /// canvases go through their own camera or <paramref name="camera"/>), anything else by its world position.</summary>
    public static Vector3 GetObjectScreenPosition(GameObject go, Camera? camera)
    {
        var canvas = go.GetComponentInParent<Canvas>();
        if (!canvas.Exists())
        {
            // Only an object outside a canvas strictly needs a camera; the canvas branches below
            // return a point even when it is null.
            if (!camera.Exists()) throw new NullReferenceException("no camera to place the object with");
            return camera.WorldToScreenPoint(go.Transform.Position);
        }
        Vector3 point;
        if (go.Transform is RectTransform rt)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            rt.GetWorldCorners(corners);
            // Corners 0 and 2 are diagonally opposite, so their mean is the centre: (10, 20) and
            // (30, 60) give (20, 40). Two neighbouring corners would give the middle of an edge.
            var mid = (corners[0] + corners[2]) * 0.5f;
            point = new Vector3(mid, rt.Position.Z);
        }
        else point = go.Transform.Position;
        if (canvas.RenderMode != RenderMode.WorldSpace) return point;
        var cam = canvas.WorldCamera ?? camera;
        // With no live camera the world position is returned unprojected, so it is not in pixels.
        if (!cam.Exists()) return point;
        return cam.WorldToScreenPoint(point);
    }

    /// <summary>The cameras of a world, in the engine's order.</summary>
    public static List<Camera> Cameras(World world)
    {
        var list = new List<Camera>();
        foreach (var c in Camera.All)
            if (c.GameObject.World == world && c.IsActiveAndEnabled) list.Add(c);
        return list;
    }

    /// <summary>The first camera that has the object on screen (else the last camera) and the object's point for
    /// it; with no camera, UI elements are placed by their canvas and the id is -1.</summary>
    public static int FindCameraThatSeesObject(GameObject go, out Vector3 point)
    {
        // This value survives only when there is no camera and the object is not a canvas
        // rectangle.
        point = new Vector3(-1, -1, -1);
        var cameras = Cameras(go.World);
        var screen = go.World.Screen;
        if (cameras.Count > 0)
        {
            // Both id and point are overwritten on each turn, so when no camera passes the test
            // they describe the last one tried and still belong together.
            int id = -1;
            foreach (var cam in cameras)
            {
                point = GetObjectScreenPosition(go, cam);
                id = cam.GameObject.Id;
                // The screen edges are excluded and depth 0 is accepted: on a screen 1920 wide, x
                // = 1919.5 passes while 0 and 1920 do not. Negative depth means the object is
                // behind the camera.
                if (point.X > 0 && point.X < screen.Width && point.Y > 0 && point.Y < screen.Height && point.Z >= 0) break;
            }
            return id;
        }
        if (go.Transform is RectTransform && go.GetComponentInParent<Canvas>().Exists())
        {
            // Passing null cannot throw here, because the canvas has just been found. The depth is
            // then set to 0, as no camera measures it.
            var p = GetObjectScreenPosition(go, null);
            point = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), 0);
        }
        return -1;
    }
}

/// <summary>Layer names for selector paths. The engine numbers layers only; a layer is named by its number, and
/// "Default" names layer 0.</summary>
public static class KvLayers
{
    public static readonly IReadOnlyDictionary<string, int> Names =
        new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 }.ToFrozenDictionary(StringComparer.Ordinal);

    public static int NameToLayer(string name)
    {
        // Named layers come first, then plain digits from 0 to 31. NumberStyles.None refuses signs
        // and spaces, so "31" gives 31 while "32", "-1" and " 5" give -1, which callers must treat
        // as no layer.
        if (Names.TryGetValue(name, out var layer)) return layer;
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out layer) && layer < 32 ? layer : -1;
    }

    /// <summary>
    /// Layer 0 comes back as "Default" and layer 5 as "5". A contains test on the layer runs on
    /// this text, so "1" matches layers 1, 10 and 21, and "0" matches 10 but not 0, although an
    /// equality test with "0" does match layer 0.
    /// </summary>
    public static string LayerToName(int layer)
    {
        foreach (var (n, l) in Names)
            if (l == layer) return n;
        return layer.ToString(CultureInfo.InvariantCulture);
    }
}

public sealed class AnyCondition : SelectorCondition
{
    public AnyCondition(string? text) { Selector = text; Type = SelectorType.Any; }
}

public sealed class NameCondition : SelectorCondition
{
    public NameCondition(string? text) { Selector = text; Type = SelectorType.Name; Name = text ?? string.Empty; }
    public readonly string Name;
}

/// <summary>"@propertyName=propertyvalue".</summary>
public sealed class PropertyEqualsCondition : SelectorCondition
{
    public PropertyEqualsCondition(string? text)
    {
        Selector = text;
        Type = SelectorType.PropertyEquals;
        var t = text ?? string.Empty;
        int eq = t.IndexOf('=');
        if (eq < 0) throw new InvalidPathException("Expected property selector format `@propertyName=propertyvalue` Got " + t);
        Property = SelectorConditionController.ParseProperty(eq >= 1 ? t.Substring(1, eq - 1) : string.Empty);
        PropertyValue = t.Substring(eq + 1);
    }

    public readonly PropertyType Property;
    public readonly string PropertyValue;
}

/// <summary>"contains(@propertyName,propertyvalue)".</summary>
public sealed class FunctionCondition : SelectorCondition
{
    private const string Format = "Expected property selector format `function(@propertyName,propertyvalue)` Got ";

    public FunctionCondition(string? text)
    {
        Selector = text;
        Type = SelectorType.Function;
        var t = text ?? string.Empty;
        int open = t.IndexOf('('), close = t.IndexOf(')');
        // The first ")" must also be the last character, so a value cannot contain one. An opening
        // bracket inside the value is allowed, since only the first "(" is looked up.
        if (open < 0 || close < 0 || close != t.Length - 1 || close < open) throw new InvalidPathException(Format + t);
        var fn = t.Substring(0, open);
        if (fn != nameof(FunctionType.contains))
            throw new InvalidPathException("Invalid function '" + fn + "'. Expected one of: " + string.Join(",", Enum.GetNames<FunctionType>()));
        Function = FunctionType.contains;
        var arg = t.Substring(open + 1, close - open - 1);
        int comma = arg.IndexOf(',');
        if (comma < 0) throw new InvalidPathException(Format + t);
        Property = SelectorConditionController.ParseProperty(comma >= 1 ? arg.Substring(1, comma - 1) : string.Empty);
        PropertyValue = arg.Substring(comma + 1);
    }

    public readonly FunctionType Function;
    public readonly PropertyType Property;
    public readonly string PropertyValue;
}

/// <summary>Matches one condition of a selector step against one object.</summary>
public static class SelectorConditionController
{
    public static PropertyType ParseProperty(string name)
    {
        // The name is compared with the declared ones, case included, before parsing, because
        // Enum.Parse alone would also accept numbers and comma-separated lists.
        foreach (var n in Enum.GetNames<PropertyType>())
            if (n == name) return Enum.Parse<PropertyType>(n);
        throw new InvalidPathException("Invalid property type '" + name + "'. Expected one of: " + string.Join(",", Enum.GetNames<PropertyType>()));
    }

    /// <summary>The object when it satisfies the condition, else null. The visible-only flag is the caller's.</summary>
    public static GameObject? MatchCondition(SelectorCondition condition, GameObject go, bool visibleOnly)
    {
        return Matches(condition, go) ? go : null;
    }

    public static bool Matches(SelectorCondition condition, GameObject go)
    {
        // The selector text is parsed again for each object tested, so a malformed one throws as
        // soon as a candidate reaches it instead of counting as no match.
        switch (condition.Type)
        {
            case SelectorType.Any:
                return true;
            case SelectorType.Name:
                return go.Name == new NameCondition(condition.Selector).Name;
            case SelectorType.PropertyEquals:
            {
                var c = new PropertyEqualsCondition(condition.Selector);
                return PropertyEquals(go, c.Property, c.PropertyValue);
            }
            case SelectorType.Function:
            {
                var c = new FunctionCondition(condition.Selector);
                return Contains(go, c.Property, c.PropertyValue);
            }
            case SelectorType.Indexer:
            {
                // An indexer among the selectors filters nothing once it is valid; the picking by
                // position is done in FindObjects from the step's own Indexer.
                var c = new IndexerCondition(condition.Selector ?? string.Empty);
                if (!c.IsValid) throw IndexerCondition.Invalid(condition.Selector);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// An unknown layer name yields -1 and matches nothing, whereas an id that is not an integer
    /// makes int.Parse throw and ends the search of this branch.
    /// </summary>
    private static bool PropertyEquals(GameObject go, PropertyType property, string value) => property switch
    {
        PropertyType.name => go.Name == value,
        PropertyType.tag => go.Tag == value,
        PropertyType.layer => KvLayers.NameToLayer(value) is var l && l >= 0 && l == go.Layer,
        PropertyType.component => HasComponent(go, LastPart(value), exact: true),
        PropertyType.text => TextOf(go) == value,
        PropertyType.id => go.Id == int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => false,
    };

    /// <summary>
    /// Comparison is by case-sensitive substring, except for the id, which must be equal: 12 does
    /// not match object 123.
    /// </summary>
    private static bool Contains(GameObject go, PropertyType property, string value) => property switch
    {
        PropertyType.name => go.Name.Contains(value, StringComparison.Ordinal),
        PropertyType.tag => go.Tag.Contains(value, StringComparison.Ordinal),
        PropertyType.layer => KvLayers.LayerToName(go.Layer).Contains(value, StringComparison.Ordinal),
        PropertyType.component => HasComponent(go, LastPart(value), exact: false),
        PropertyType.text => TextOf(go).Contains(value, StringComparison.Ordinal),
        PropertyType.id => go.Id == int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture),
        _ => false,
    };

    /// <summary>
    /// Component names are compared without their namespace, so "Game.Ui.Button" is looked up as
    /// "Button".
    /// </summary>
    private static string LastPart(string value)
    {
        int dot = value.LastIndexOf('.');
        return dot < 0 ? value : value.Substring(dot + 1);
    }

    /// <summary>
    /// Compares the short name of the component's runtime type, so naming a base class does not
    /// find a derived one unless the text happens to fit. Destroyed components are skipped.
    /// </summary>
    private static bool HasComponent(GameObject go, string typeName, bool exact)
    {
        foreach (var c in go.Components)
        {
            if (!c.Exists()) continue;
            var n = c.GetType().Name;
            if (exact ? n == typeName : n.Contains(typeName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The text an object shows: its text label's, else its input field's (for a masked field only what it
    /// shows, never the typed secret), else the empty text.</summary>
    public static string TextOf(GameObject go)
    {
        if (go.GetComponent<Text>() is { } label) return label.Value;
        if (go.GetComponent<InputField>() is { } field) return field.Masked ? field.TextComponent?.Value ?? string.Empty : field.Text;
        return string.Empty;
    }
}

/// <summary>Base of the commands that find objects by selector path.</summary>
public abstract class KvBaseFindObjectsCommand<P, R> : KvCommand<P, R> where P : BaseGameFindObjectParams
{
    protected KvBaseFindObjectsCommand(P commandParams) : base(commandParams) { }

    protected P FindObjectsParams => CommandParams;

    /// <summary>
    /// Derived commands supply the result by overriding this; the base itself only offers the
    /// search.
    /// </summary>
    public override R Execute() => throw new NotImplementedException();

    /// <summary>The camera the request names (none: each object on the camera that sees it), then every object of its
    /// path in search order.</summary>
    protected (Camera? camera, List<GameObject> found) FindAll()
    {
        var p = FindObjectsParams;
        // The camera is resolved before the objects, so a wrong camera path is reported even if
        // the object path would fail too.
        var camera = GetCamera(World, p.cameraConditions);
        return (camera, FindObjects(World, null, p.objectConditions, 0, false, p.enabled));
    }

    /// <summary>The objects of <paramref name="world"/> the path finds from <paramref name="parent"/> (none: the roots)
    /// at step <paramref name="step"/>.</summary>
    public static List<GameObject> FindObjects(World world, GameObject? parent, List<BoundCondition>? path, int step, bool single, bool visibleOnly)
    {
        if (path == null) throw new NullReferenceException("the object path is missing");
        // The path is used up, so the object reached is the hit. A null parent here means an empty
        // path or a step above a root, and gives no hit.
        if (step == path.Count) return parent == null ? new List<GameObject>() : new List<GameObject> { parent };
        var bound = path[step] ?? throw new NullReferenceException("a step of the path is missing");
        if (bound.Type == BoundType.Parent)
        {
            if (parent == null) throw new InvalidPathException("Cannot select a parent of root object");
            // Going up from a root object passes null on, so any remaining steps start again from
            // the roots. Siblings that each matched lead to the same parent, which then appears
            // once per sibling in the result.
            return FindObjects(world, parent.Transform.Parent?.GameObject, path, step + 1, single, visibleOnly);
        }

        // Candidates are one sibling group, and an index counts only the matches within that
        // group.
        var candidates = parent == null ? getAllRootObjects(world) : getAllChildren(parent);
        var matches = new List<GameObject>();
        foreach (var c in candidates)
            if (checkValidVisibility(c, visibleOnly) && objectMatchesConditions(bound, c)) matches.Add(c);

        var result = new List<GameObject>();
        if (bound.Indexer != null)
        {
            if (!bound.Indexer.IsValid) throw IndexerCondition.Invalid(bound.Indexer.Selector);
            int n = bound.Indexer.Index;
            // Negative indexes count from the end: with 3 matches, -1 gives position 2 and -4
            // gives -1, which is out of range and selects nothing.
            int pos = n < 0 ? matches.Count + n : n;
            if (pos >= 0 && pos < matches.Count)
            {
                // A failure in the later steps counts as no hit for an indexed step; without an
                // indexer it reaches the caller.
                try { result.AddRange(FindObjects(world, matches[pos], path, step + 1, single, visibleOnly)); }
                catch (Exception) { result.Clear(); }
            }
        }
        else
        {
            foreach (var m in matches)
            {
                result.AddRange(FindObjects(world, m, path, step + 1, single, visibleOnly));
                if (single && result.Count > 0) break;
            }
        }

        // A direct-children step ends with this group. In single mode the first hit also stops the
        // descent, which spares the rest of the tree.
        if ((single && result.Count > 0) || bound.Type == BoundType.DirectChildren) return result;

        // The same step is retried below each candidate, matching or not, which reaches any depth.
        // A group's own matches precede deeper ones: with roots R (child X1) and X2, "//X*"-like
        // matching of both yields X2, then X1. Nested matches of an earlier step can return the
        // same object twice, so callers must tolerate repeats.
        foreach (var c in candidates)
        {
            result.AddRange(FindObjects(world, c, path, step, single, visibleOnly));
            if (single && result.Count > 0) break;
        }
        return result;
    }

    public static bool objectMatchesConditions(BoundCondition bound, GameObject go)
    {
        // A step without selectors matches nothing. Otherwise all must hold, and checking stops at
        // the first that does not, so later selectors are then not even parsed.
        if (bound.Selectors == null || bound.Selectors.Count == 0) return false;
        foreach (var condition in bound.Selectors)
        {
            if (condition == null) return false;
            if (SelectorConditionController.MatchCondition(condition, go, false) == null) return false;
        }
        return true;
    }

    public static bool checkValidVisibility(GameObject go, bool visibleOnly) => !visibleOnly || go.ActiveInHierarchy;

    /// <summary>Root objects of the loaded scenes, scene by scene, then those kept across scene loads.</summary>
    public static List<GameObject> getAllRootObjects(World world)
    {
        // Scenes are ordered by their first live root, and the second pass groups the roots by
        // scene. This order decides what an index on the first step selects, since it counts
        // across the combined list.
        var scenes = new List<Scene>();
        foreach (var r in world.Roots)
            if (r.Exists() && r.Scene is { IsLoaded: true } s && !scenes.Contains(s)) scenes.Add(s);
        var list = new List<GameObject>();
        foreach (var s in scenes)
            foreach (var r in world.Roots)
                if (r.Exists() && r.Scene == s) list.Add(r);
        list.AddRange(KvRunner.GetPersistentObjects(world));
        return list;
    }

    public static List<GameObject> getAllChildren(GameObject parent)
    {
        // Builds a new list in sibling order without destroyed children, so indexes count live
        // objects only.
        var list = new List<GameObject>(parent.Transform.ChildCount);
        foreach (var t in parent.Transform.Children)
            if (t.GameObject.Exists()) list.Add(t.GameObject);
        return list;
    }

    /// <summary>False only for the camera path "//" with the single condition "*" (any camera).</summary>
    public static bool IsCameraSpecified(List<BoundCondition>? cameraPath)
    {
        if (cameraPath == null) throw new NullReferenceException("the camera path is missing");
        // An empty path counts as naming a camera; the search then finds nothing and GetCamera
        // throws CameraNotFoundException.
        if (cameraPath.Count != 1) return true;
        var step = cameraPath[0];
        return !(step != null && step.Selector == "//" && step.Selectors is { Count: 1 } sel && sel[0]?.Selector == "*");
    }

    /// <summary>The camera the path names, or null when it names none; fails when it names one that does not exist.</summary>

    public static Camera? GetCamera(World world, List<BoundCondition>? cameraPath)
    {
        if (!IsCameraSpecified(cameraPath)) return null;
        // Searches active objects only and collects all hits, because a matching object need not
        // carry a camera.
        var found = FindObjects(world, null, cameraPath, 0, false, true);
        var ids = new HashSet<int>(found.Select(o => o.Id));
        // When several cameras match, the engine's camera order decides, not the order in which
        // the path found them.
        foreach (var cam in KvFindObjectViaRayCast.Cameras(world))
            if (ids.Contains(cam.GameObject.Id)) return cam;
        throw new CameraNotFoundException();
    }
}
