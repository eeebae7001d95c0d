/*
 * Checks how selector paths are matched against the scene tree, and how a found object becomes a
 * record with screen coordinates. The constructor builds one fixed tree; tests describe a path
 * with Step and Indexed and run it through Find. Each step works on the objects found by the step
 * before it, so the order and repetition of results are part of what is checked. The camera tests
 * use the same tree, but convert objects directly and compare rounded pixel positions.
 */
using System.Numerics;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>Selector paths walked over a small tree:
/// Root { A { Item(tag T) { Leaf }, Item { Leaf(inactive) } }, Hidden(inactive) { Item } }, Other { Item }.</summary>
public sealed class KvFinderTests : IDisposable
{
    /// <summary>
    /// Created by its initializer, which runs before the constructor body. The objects there are
    /// made without naming a world and Find searches World.Current, so the host has to exist first.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly GameObject _root, _a, _item1, _leaf1, _item2, _leaf2, _hidden, _item3, _other, _item4;

    public KvFinderTests()
    {
        _host.World.Scenes.StartScene("Finder");
        _root = new GameObject("Root");
        _a = new GameObject("A", _root.Transform);
        // The only object with its own tag and layer, which lets conditions tell it from the three
        // other objects called Item.
        _item1 = new GameObject("Item", _a.Transform) { Tag = "T", Layer = 3 };
        _leaf1 = new GameObject("Leaf", _item1.Transform);
        _item2 = new GameObject("Item", _a.Transform);
        _leaf2 = new GameObject("Leaf", _item2.Transform);
        _leaf2.SetActive(false);
        _hidden = new GameObject("Hidden", _root.Transform);
        // Item below Hidden stays active itself but counts as not visible, because its parent is
        // inactive.
        _hidden.SetActive(false);
        _item3 = new GameObject("Item", _hidden.Transform);
        _other = new GameObject("Other");
        _item4 = new GameObject("Item", _other.Transform);
        // The only ClickCounter in the tree, so the component conditions can match nothing else.
        _item4.AddComponent<ClickCounter>();
    }

    public void Dispose() { }

    /// <summary>
    /// Builds one path step from condition texts, with the kind of each condition worked out from
    /// its text. Called without conditions it gives an empty list, which matches nothing in a
    /// search step and is the normal form for a parent step.
    /// </summary>
    private static BoundCondition Step(BoundType type, params string[] conditions) => new()
    {
        Selector = type == BoundType.AnyChildren ? "//" : "/",
        Type = type,
        Selectors = conditions.Select(c => new SelectorCondition { Selector = c, Type = (SelectorType)AutomationHarness.ConditionType(c) }).ToList(),
    };

    /// <summary>
    /// Changes the step it is given and returns that same object, so a step must not be shared
    /// between an indexed and a plain path.
    /// </summary>
    private static BoundCondition Indexed(BoundCondition step, string index)
    {
        step.Indexer = new IndexerCondition(index);
        return step;
    }

    /// <summary>
    /// Passing null as the starting object makes the first step search from the scene roots: a
    /// direct-children step for "Root" finds Root itself. The type arguments only serve to reach
    /// the static search.
    /// </summary>
    private static List<GameObject> Find(bool visibleOnly, bool single, params BoundCondition[] path) =>
        KvBaseFindObjectsCommand<KvGameFindObjectsParams, string>.FindObjects(World.Current, null, path.ToList(), 0, single, visibleOnly);

    /// <summary>
    /// The data is static, so it exists before any test instance has built its tree. Cases
    /// therefore carry names only; PathOf supplies the path for a case name, and the test supplies
    /// the names of the objects. A new case needs an entry in PathOf too.
    /// </summary>
    public static TheoryData<string, bool, string[]> Cases() => new()
    {
        // name of the case, visible only, expected objects
        { "any depth by name", false, ["item1", "item2", "item3", "item4"] },
        { "any depth by name, visible only", true, ["item1", "item2", "item4"] },
        { "direct children", false, ["a", "hidden"] },
        { "leaf under any item", true, ["leaf1"] },
        { "leaf under any item, inactive too", false, ["leaf1", "leaf2"] },
        { "parent step", false, ["a", "a", "hidden", "other"] },
        { "last item of each parent", false, ["item2", "item3", "item4"] },
        { "index past the matches", false, [] },
        { "tag and layer", false, ["item1"] },
        { "component by its last name part", false, ["item4"] },
        { "contains on component", false, ["item4"] },
        { "empty condition list", false, [] },
        { "empty path", false, [] },
        { "two routes reach the leaf twice", true, ["leaf1", "leaf1"] },
    };

    /// <summary>
    /// The parent step, traced: the tag condition drops the first Item (tag T), leaving three;
    /// their parents are A, Hidden and Other; the children of these called Item are four again; and
    /// their parents are A twice, Hidden and Other. The index counts within each parent, so -1
    /// gives the last Item of A, of Hidden and of Other. For components only the part after the
    /// last dot counts: "Counter" is found in "ClickCounter" whatever the namespace. In the
    /// two-routes case Leaf is reached from A and again from Item.
    /// </summary>
    private BoundCondition[] PathOf(string name) => name switch
    {
        "any depth by name" or "any depth by name, visible only" => [Step(BoundType.AnyChildren, "Item")],
        "direct children" => [Step(BoundType.DirectChildren, "Root"), Step(BoundType.DirectChildren, "*")],
        "leaf under any item" or "leaf under any item, inactive too" => [Step(BoundType.AnyChildren, "Item"), Step(BoundType.DirectChildren, "Leaf")],
        "parent step" => [Step(BoundType.AnyChildren, "@name=Item", "contains(@tag,Untag)"), Step(BoundType.Parent), Step(BoundType.DirectChildren, "@name=Item"), Step(BoundType.Parent)],
        "last item of each parent" => [Indexed(Step(BoundType.AnyChildren, "Item"), "-1")],
        "index past the matches" => [Indexed(Step(BoundType.AnyChildren, "Item"), "5")],
        "tag and layer" => [Step(BoundType.AnyChildren, "@tag=T", "@layer=3", "contains(@layer,3)")],
        "component by its last name part" => [Step(BoundType.AnyChildren, "@component=Kestavon.Tests.Automation.ClickCounter")],
        "contains on component" => [Step(BoundType.AnyChildren, "contains(@component,Some.Namespace.Counter)")],
        "empty condition list" => [Step(BoundType.AnyChildren)],
        "empty path" => [],
        "two routes reach the leaf twice" => [Step(BoundType.DirectChildren, "Root"), Step(BoundType.AnyChildren, "*"), Step(BoundType.AnyChildren, "Leaf")],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Paths_find_objects_level_by_level(string name, bool visibleOnly, string[] expected)
    {
        var names = new Dictionary<GameObject, string>
        {
            [_root] = "root", [_a] = "a", [_item1] = "item1", [_leaf1] = "leaf1", [_item2] = "item2", [_leaf2] = "leaf2",
            [_hidden] = "hidden", [_item3] = "item3", [_other] = "other", [_item4] = "item4",
        };
        var found = Find(visibleOnly, false, PathOf(name));
        // Compared as an ordered sequence: results follow the tree from the top down, and an
        // object reached twice is listed twice.
        Assert.Equal(expected, found.Select(o => names[o]));
    }

    [Fact]
    public void The_single_object_search_stops_at_the_first_find()
    {
        // Four objects match, and the one returned is the first in tree order.
        var found = Find(false, true, Step(BoundType.AnyChildren, "Item"));
        Assert.Equal(new[] { _item1 }, found);
    }

    [Fact]
    public void Text_conditions_read_a_label_and_an_input_field()
    {
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Label", canvas.Transform, rectTransform: true);
        label.AddComponent<Text>().Value = "42 coins";
        var field = new GameObject("Field", canvas.Transform, rectTransform: true);
        field.AddComponent<InputField>().SetTextWithoutNotify("42");
        // An exact condition compares the whole text, so "42 coins" does not match here but does
        // in the contains search below. The field's own text is read from its InputField.
        Assert.Equal(new[] { field }, Find(false, false, Step(BoundType.AnyChildren, "@text=42")));
        Assert.Equal(new[] { label, field }, Find(false, false, Step(BoundType.AnyChildren, "contains(@text,42)")));
    }

    /// <summary>
    /// Covers a property without a value, an unknown property, an unknown function and a function
    /// with one argument too few. Each must give a message that shows the offending text.
    /// </summary>
    [Theory]
    [InlineData("@name", "Expected property selector format `@propertyName=propertyvalue` Got @name")]
    [InlineData("@colour=red", "Invalid property type 'colour'. Expected one of: name,tag,layer,component,text,id")]
    [InlineData("sum(@name,x)", "Invalid function 'sum'. Expected one of: contains")]
    [InlineData("contains(@name)", "Expected property selector format `function(@propertyName,propertyvalue)` Got contains(@name)")]
    public void Malformed_conditions_fail_with_invalid_path(string condition, string message)
    {
        var e = Assert.Throws<InvalidPathException>(() => Find(false, false, Step(BoundType.AnyChildren, condition)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Parent_of_a_root_and_bad_indexers_fail_with_invalid_path()
    {
        Assert.Equal("Cannot select a parent of root object",
            Assert.Throws<InvalidPathException>(() => Find(false, false, Step(BoundType.Parent))).Message);
        // Built by hand because Step works out the condition type from the text, and here an index
        // condition with a non-numeric value is wanted.
        var badIndex = new BoundCondition { Type = BoundType.AnyChildren, Selectors = [new SelectorCondition { Selector = "x", Type = SelectorType.Indexer }] };
        Assert.Equal("Expected index as a number got [x]", Assert.Throws<InvalidPathException>(() => Find(false, false, badIndex)).Message);
        // A non-numeric id surfaces as the number parser's FormatException, not as
        // InvalidPathException. The valid id below finds an inactive object, since the search is
        // not limited to visible ones.
        Assert.Throws<FormatException>(() => Find(false, false, Step(BoundType.AnyChildren, "@id=abc")));
        Assert.Equal(new[] { _leaf2 }, Find(false, false, Step(BoundType.AnyChildren, $"@id={_leaf2.Id}")));
    }

    [Fact]
    public void Camera_paths_name_a_camera_or_leave_each_object_on_the_one_that_sees_it()
    {
        // A path of only "*" does not count as naming a camera. An empty path fails as camera not
        // found, and a null one as a null reference.
        var any = new List<BoundCondition> { Step(BoundType.AnyChildren, "*") };
        Assert.False(KvBaseFindObjectsCommand<KvGameFindObjectsParams, string>.IsCameraSpecified(any));
        Assert.Throws<CameraNotFoundException>(() => KvBaseFindObjectsCommand<KvGameFindObjectsParams, string>.GetCamera(World.Current, new List<BoundCondition>()));
        Assert.Throws<NullReferenceException>(() => KvBaseFindObjectsCommand<KvGameFindObjectsParams, string>.GetCamera(World.Current, null));

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // The orthographic size is half the view height: 2 x 9.6 = 19.2 units over 1920 pixels.
        cam.OrthographicSize = 9.6f;   // 100 pixels per unit on a 1920 high screen
        var named = KvBaseFindObjectsCommand<KvGameFindObjectsParams, string>.GetCamera(World.Current, [Step(BoundType.AnyChildren, "Main Camera")]);
        Assert.Same(cam, named);

        // From the screen centre (540, 960): x = 540 + 12.5 = 552.5, y = 960 - 212.5 = 747.5, and
        // mobileY = 1920 - 747.5 = 1172.5. The depth z is the distance from the camera at -10, so
        // 10.
        _item4.Transform.Position = new Vector3(0.125f, -2.125f, 0);
        var rec = KvRunner.SceneObjectToKvObject(_item4, null);
        Assert.Equal((552, 748, 10, 1172, camGo.Id), (rec.x, rec.y, rec.z, rec.mobileY, rec.idCamera));   // 552.5, 747.5 and 1172.5 round to even
        Assert.Equal(KvTransformIds.Of(_other.Transform), rec.transformParentId);
        Assert.NotEqual(0, rec.transformId);

        // Off screen for every camera: the last camera's point, still a record.
        _item4.Transform.Position = new Vector3(100, 0, 0);
        // x = 540 + 100 x 100 = 10540, well beyond the 1080 pixel width, and it is not clamped to
        // the screen.
        var off = KvRunner.SceneObjectToKvObject(_item4, null);
        Assert.Equal((10540, camGo.Id), (off.x, off.idCamera));
    }

    [Fact]
    public void Without_cameras_only_ui_elements_get_a_screen_point()
    {
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var button = AutomationHarness.Button("B", canvas.Transform, new Vector2(-40, 20), new Vector2(30, 30));
        var rec = KvRunner.SceneObjectToKvObject(button, null);
        // An offset of (-40, 20) from the centre (540, 960) gives (500, 980) with y counted
        // upwards. The camera id is -1 because the canvas is placed without a camera.
        Assert.Equal((500, 980, -1), (rec.x, rec.y, rec.idCamera));
        // A host showing the picture in an 800x600 window: a 338x600 picture at x 231, scale 0.3125; the record is in
        // the window's pixels, y up from its bottom (306.25) and mobileY down from its top (293.75).
        _host.World.HostMetrics.ScreenWidth = 800;
        _host.World.HostMetrics.ScreenHeight = 600;
        var windowed = KvRunner.SceneObjectToKvObject(button, null);
        // x = 231 + 500 x 0.3125 = 387.25, which rounds to 387: the side bar is added after
        // scaling.
        Assert.Equal((387, 306, 294), (windowed.x, windowed.y, windowed.mobileY));
        // The metrics go back to the full-size screen before the remaining checks.
        _host.World.HostMetrics.ScreenWidth = 1080;
        _host.World.HostMetrics.ScreenHeight = 1920;
        var plain = KvRunner.SceneObjectToKvObject(_item1, null);
        // An object that is neither a UI element nor seen by a camera has no screen point, and -1
        // marks each missing value. It still gets a record with its name and id.
        Assert.Equal((-1, -1, -1, -1), (plain.x, plain.y, plain.z, plain.idCamera));
        Assert.Equal((_item1.Name, _item1.Id, true, ""), (plain.name, plain.id, plain.enabled, plain.type));
        Assert.False(KvRunner.SceneObjectToKvObject(_hidden, null).enabled);
    }
}
