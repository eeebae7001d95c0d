/*
 * Exercises the engine's core on a HeadlessHost: component lifecycle, coroutines, asset loading,
 * pointer input, file storage and preferences, work queued for the main thread, presence checks
 * and loop timers. Tests that need frames build a small world, act on it, and call StepFrame,
 * because much of the engine's work is put off to a later point of the frame loop. What happens
 * during a call and what waits for the frame is therefore often the very thing under test. The
 * storage tests work on real temporary folders, and several read the files back through a second
 * object to see what truly reached the disk.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

/// <summary>
/// Writes each lifecycle call it receives into one shared list as "object:call", so a test can
/// compare the order of calls within an object and between objects.
/// </summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Static, so it is shared by all probes and outlives a test. Tests that may run at the same
    /// time as LifecycleTests must not use Probe, or their calls would land in this list too.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string Label = "";
    private void Note(string what) => Calls.Add($"{GameObject.Name}:{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this empties the shared list
    /// before every one of them.
    /// </summary>
    public LifecycleTests() => Probe.Calls.Clear();

    [Fact]
    public void CallsFollowTheDocumentedOrder()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        go.AddComponent<Probe>().Label = "a";
        // Awake and OnEnable run inside AddComponent on an active object. Start waits for the
        // first frame, where it comes just before the first Update.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Probe.Calls);
        host.StepFrame();
        host.StepFrame();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }, Probe.Calls);
        Probe.Calls.Clear();
        go.Destroy();
        Assert.Empty(Probe.Calls);
        host.StepFrame();
        // Destroyed at the end of the frame: this frame still updates it.
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, Probe.Calls);
        Assert.True(go.IsDestroyed);
        // Once the frame has ended the world no longer finds the object by its id, although the
        // test still holds the reference.
        Assert.Null(host.World.FindById(go.Id));
    }

    [Fact]
    public void InactiveObjectGetsNoCallsUntilActivated()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        // Switched off before the child exists, so the child's component is added under an
        // inactive parent and even its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Probe>().Label = "c";
        host.StepFrame();
        Assert.Empty(Probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        // Activation makes up for the held-back Awake and OnEnable during the call; Start still
        // waits for the next frame.
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();
        host.StepFrame();
        Assert.Equal(new[] { "c:Start", "c:Update", "c:LateUpdate" }, Probe.Calls);
        Probe.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, Probe.Calls);
        // Switching off a parent leaves the child's own flag alone. Only the combined state of the
        // child and its ancestors changes.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    private sealed class Reparenter : Component
    {
        /// <summary>
        /// The child to take out when OnDisable comes. It is cleared after use, so only the first
        /// round of the pooling test changes the children.
        /// </summary>
        public Transform? Moving;
        // Takes a child out of the subtree while the subtree is being switched off.
        protected internal override void OnDisable() { Moving?.SetParent(null); Moving = null; }
    }

    /// <summary>A pooled object switched off and on again in a later frame: its components hear one OnDisable and one
    /// OnEnable, Start does not run again, Update resumes, a child switched off on its own stays off, its renderer is
    /// listed once again, and a handler that changes the children mid-walk is safe.</summary>
    [Fact]
    public void PooledObjectReenabledInANewFrameBehavesAsBefore()
    {
        var host = new HeadlessHost();
        var pooled = new GameObject("pool");
        pooled.AddComponent<Probe>();
        var sprite = pooled.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole("pooled_white", Texture.Create("pooled_white", 4, 4, null));
        var off = new GameObject("off", pooled.Transform);
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Sits between "off" and "on" among the children. When it leaves during the walk, "on"
        // moves up one place, and a walk by plain index would step over it.
        var leaving = new GameObject("leaving", pooled.Transform);
        var on = new GameObject("on", pooled.Transform);
        on.AddComponent<Probe>();
        pooled.AddComponent<Reparenter>().Moving = leaving.Transform;
        // Lets Start, and the calls of the first frame, happen before the list is cleared, so a
        // "pool:Start" found later could only be a second one.
        host.StepFrame();
        Probe.Calls.Clear();

        for (int round = 0; round < 3; round++)
        {
            pooled.SetActive(false);
            host.StepFrame();
            pooled.SetActive(true);
            host.StepFrame();
        }
        // One round gives eight calls: two OnDisable, two OnEnable, two Update and two LateUpdate.
        // The frame stepped while the pool is off adds none, so the first eight entries are the
        // whole first round.
        Assert.Equal(new[] { "pool:OnDisable", "on:OnDisable", "pool:OnEnable", "on:OnEnable", "pool:Update", "on:Update", "pool:LateUpdate", "on:LateUpdate" },
            Probe.Calls.Take(8));
        Assert.DoesNotContain("pool:Start", Probe.Calls);
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("off:", StringComparison.Ordinal));
        // One OnEnable for each of the three rounds; a higher count would mean that a single
        // activation was announced twice.
        Assert.Equal(3, Probe.Calls.Count(c => c == "on:OnEnable"));
        Assert.False(off.ActiveInHierarchy);
        Assert.Null(leaving.Transform.Parent);
        Assert.True(leaving.ActiveInHierarchy);
        // Three rounds of switching must leave the renderer listed once. A second entry would draw
        // the sprite twice.
        Assert.Equal(1, Renderer.All.Count(r => r == sprite));
        host.Build();
        Assert.Equal(1, host.DrawList.Batches.ToArray().Count(b => b.Kind == DrawKind.Mesh && b.TextureId == sprite.Sprite.Texture.Id));
    }

    /// <summary>A hit flash is a value of the sprite's own quad, not a second white quad in a batch of its own.</summary>
    [Fact]
    public void AFlashingSpriteListsOneQuadCarryingItsFlash()
    {
        var host = new HeadlessHost();
        var sprite = new GameObject("flash").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole("flash_white", Texture.Create("flash_white", 4, 4, null));
        sprite.FlashAmount = 0.7f;
        host.StepFrame();
        host.Build();
        var mine = host.DrawList.Batches.ToArray().Where(b => b.TextureId == sprite.Sprite.Texture.Id).ToList();
        Assert.Single(mine);
        Assert.Equal(TextureVariant.Normal, mine[0].Variant);
        // Six indices are two triangles, which make one quad. A separate white quad for the flash
        // would add more indices or another batch.
        Assert.Equal(6, mine[0].IndexCount);
        var vertices = host.DrawList.Vertices.ToArray();
        // Follows the six indices to their vertices, so the flash value is checked at each corner
        // the quad really uses.
        Assert.All(Enumerable.Range(mine[0].IndexStart, 6).Select(i => host.DrawList.Indices[i]), v => Assert.Equal(0.7f, vertices[v].Flash));
    }

    [Fact]
    public void DisabledComponentStopsUpdatingButObjectStaysActive()
    {
        var host = new HeadlessHost();
        var p = new GameObject("x").AddComponent<Probe>();
        p.Label = "x";
        host.StepFrame();
        Probe.Calls.Clear();
        p.Enabled = false;
        host.StepFrame();
        // The frame after disabling adds neither Update nor LateUpdate: the one OnDisable is the
        // whole record.
        Assert.Equal(new[] { "x:OnDisable" }, Probe.Calls);
    }

    [Fact]
    public void CloneKeepsLocalPlacementAndRemapsReferences()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var template = new GameObject("row");
        template.Transform.LocalPosition = new Vector3(5, 7, 0);
        var icon = new GameObject("icon", template.Transform);
        var holder = template.AddComponent<Holder>();
        holder.Target = icon;
        holder.Items.Add(icon);
        // The clone keeps its local position and gets a new parent. Local (5, 7) under a parent at
        // x = 100 gives world (105, 7), while the template itself stays at the root.
        var clone = GameObject.Instantiate(template, parent.Transform);
        Assert.Equal("row(Clone)", clone.Name);
        Assert.Equal(new Vector3(5, 7, 0), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(105, 7, 0), clone.Transform.Position);
        var cloneHolder = clone.GetComponent<Holder>()!;
        // The template's holder points at the template's icon. In the clone the same field must
        // point at the clone's own icon, or changing one row would change the other.
        Assert.Same(clone.Transform.GetChild(0).GameObject, cloneHolder.Target);
        // The list has to be a new one as well, with its entries remapped. A shared list would let
        // the clone alter its template.
        Assert.NotSame(holder.Items, cloneHolder.Items);
        Assert.Same(cloneHolder.Target, cloneHolder.Items[0]);
        Assert.NotEqual(template.Id, clone.Id);
    }

    /// <summary>
    /// Carries one direct reference and one inside a list, the two shapes that cloning has to
    /// remap.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Target;
        public List<GameObject> Items = new();
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjects()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register("One", _ => new GameObject("inOne"));
        world.Scenes.Register("Two", _ => new GameObject("inTwo"));
        world.Scenes.StartScene("One");
        var keep = new GameObject("keep");
        keep.DontDestroyOnLoad();
        string? loaded = null;
        world.Scenes.LoadScene("Two", s => loaded = s.Name);
        // LoadScene only asks for the change: the old scene's objects are still there until the
        // next frame has run.
        Assert.NotNull(world.FindByName("inOne"));
        host.StepFrame();
        Assert.Equal("Two", loaded);
        Assert.Null(world.FindByName("inOne"));
        Assert.NotNull(world.FindByName("inTwo"));
        // The object was made while scene One was current, and only DontDestroyOnLoad keeps it
        // from going the way of "inOne".
        Assert.True(keep.IsAlive);
    }

    [Fact]
    public void QuitNoticeReachesActiveComponents()
    {
        var host = new HeadlessHost();
        new GameObject("q").AddComponent<Probe>().Label = "q";
        Probe.Calls.Clear();
        host.World.NotifyQuit();
        // The second notice must change nothing; components hear of the quit once.
        host.World.NotifyQuit();
        Assert.Equal(new[] { "q:Quit" }, Probe.Calls);
    }
}

public class RoutineTests
{
    private sealed class Runner : Component { }

    /// <summary>
    /// Yields the same wait object again and again and notes the frame in which each wait ended. A
    /// wait must therefore be usable more than once.
    /// </summary>
    private static IEnumerator<object?> Wait(List<long> marks, object wait, int times, HeadlessHost host)
    {
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            marks.Add(host.World.Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(1f, false, 60)]   // one second of game time at 60 fps
    [InlineData(2f, false, 30)]   // double speed: half the frames
    [InlineData(0f, false, -1)]   // stopped game time: never
    [InlineData(0f, true, 60)]    // real time ignores the time scale
    public void TimedWaitsFollowTheirClock(float scale, bool real, int expectedFrame)
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var marks = new List<long>();
        host.World.Time.TimeScale = scale;
        object wait = real ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        r.StartCoroutine(Wait(marks, wait, 1, host));
        // Twice the longest wait expected here, so an empty list really shows that the wait at
        // time scale 0 does not end.
        host.StepFrames(120);
        if (expectedFrame < 0) Assert.Empty(marks);
        else Assert.Equal(new long[] { expectedFrame }, marks);
    }

    [Fact]
    public void OvershootCarriesIntoTheNextWait()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var marks = new List<long>();
        // 0.025 s waits at 1/60 s frames: each wait overshoots; the carry keeps the average at 40 per second.
        r.StartCoroutine(Wait(marks, new WaitForSeconds(0.025f), 40, host));
        // A wait of 0.025 s is 1.5 frames, so 40 waits take 60 frames when the overshoot is
        // carried. Without the carry each would round up to 2 frames, and only about 30 would be
        // done by now. The extra frame leaves room for rounding.
        host.StepFrames(61);
        Assert.Equal(40, marks.Count);
        Assert.InRange(marks[^1], 59, 61);
    }

    [Fact]
    public void NextFrameEndOfFrameConditionAndNested()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator<object?> Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done " + host.World.Time.FrameCount);
        }
        IEnumerator<object?> Body()
        {
            log.Add("start " + host.World.Time.FrameCount);
            yield return null;
            log.Add("next " + host.World.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof " + host.World.Time.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("flag " + host.World.Time.FrameCount);
            yield return Inner();
            log.Add("after inner " + host.World.Time.FrameCount);
        }
        r.StartCoroutine(Body());
        // StartCoroutine runs the body up to its first yield during the call, so the first entry
        // carries frame 0.
        Assert.Equal(new[] { "start 0" }, log);
        host.StepFrames(3);
        flag = true;
        host.StepFrames(3);
        // Frame 1 resumes the body and also reaches its end-of-frame wait. The flag is set after
        // frame 3, so frame 4 passes the condition and starts Inner at once. Inner ends in frame
        // 5, and the outer body goes on in that same frame, with no frame lost in between.
        Assert.Equal(new[] { "start 0", "next 1", "eof 1", "flag 4", "inner", "inner done 5", "after inner 5" }, log);
    }

    [Fact]
    public void RoutineStopsWithItsObject()
    {
        var host = new HeadlessHost();
        var go = new GameObject("owner");
        var r = go.AddComponent<Runner>();
        int ticks = 0;
        IEnumerator<object?> Loop() { while (true) { ticks++; yield return null; } }
        var h = r.StartCoroutine(Loop());
        host.StepFrames(3);
        Assert.True(h.IsRunning);
        go.SetActive(false);
        // Taken after the object was switched off, so the frames that follow must not add a single
        // tick.
        int at = ticks;
        host.StepFrames(3);
        Assert.Equal(at, ticks);
        Assert.False(h.IsRunning);

        go.SetActive(true);
        // The ended routine is not picked up again; new work needs a new start, which gives a
        // handle of its own.
        var h2 = r.StartCoroutine(Loop());
        r.StopCoroutine(h); // a stale handle stops nothing
        host.StepFrames(2);
        Assert.True(h2.IsRunning);
        go.Destroy();
        // Destroy takes effect at the end of a frame, so the routine is checked after that frame
        // and not straight after the request.
        host.StepFrame();
        Assert.False(h2.IsRunning);
    }
}

public class AssetTests
{
    [Fact]
    public void InstantiationCompletesOnALaterFrame()
    {
        var host = new HeadlessHost();
        host.World.Assets.RegisterPrefab("UI/Popup/Thing", parent => new GameObject("Thing", parent));
        GameObject? got = null;
        bool called = false;
        host.World.Assets.InstantiateAsync("UI/Popup/Thing", null, go => { called = true; got = go; });
        // The callback must not run inside InstantiateAsync, even though the prefab is at hand.
        // Callers can rely on it coming in a later frame.
        Assert.False(called);
        host.StepFrame();
        Assert.True(called);
        Assert.Equal("Thing", got!.Name);

        bool missingCalled = false;
        // An unknown path still calls back, with null and with the same delay, so a caller waiting
        // for the answer is not left hanging.
        host.World.Assets.InstantiateAsync("nowhere", null, go => { missingCalled = true; Assert.Null(go); });
        Assert.False(missingCalled);
        host.StepFrame();
        Assert.True(missingCalled);
    }

    [Fact]
    public void DataLoadReportsMissingAssets()
    {
        var host = new HeadlessHost();
        host.World.Assets.RegisterData("Config", () => "settings");
        var ok = host.World.Assets.LoadAsync<string>("Config");
        var bad = host.World.Assets.LoadAsync<string>("Nope");
        Assert.False(ok.IsDone);
        host.StepFrame();
        Assert.Equal("settings", ok.Result);
        Assert.True(bad.IsDone);
        Assert.Null(bad.Result);
        // The error names the missing key, so a failed load can be traced from its message.
        Assert.Contains("Nope", bad.Error);

        // A listener that throws is its own fault: the load stays a success with its value for everyone else.
        var again = host.World.Assets.LoadAsync<string>("Config");
        string? seen = null;
        again.Completed += _ => throw new InvalidOperationException("listener fault");
        host.StepFrame();
        // Added after the load has completed, so it is called during the add: no frame is stepped
        // between this line and the check of seen.
        again.Completed += h => seen = h.Result;
        Assert.True(again.Succeeded);
        Assert.Null(again.Error);
        Assert.Equal("settings", seen);
    }

    /// <summary>A prefetch chained after another starts only once that one has ended, and its load still takes the
    /// result; a failing first prefetch does not stop it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prefetch_after_another_starts_when_that_one_ends(bool firstFails)
    {
        var host = new HeadlessHost();
        var assets = host.World.Assets;
        using var release = new ManualResetEventSlim();
        // secondSawFirst tells three cases apart: -1 means the atlas loader has not run, 0 that it
        // ran before paint had ended, and 1 that it ran afterwards.
        int firstDone = 0, secondSawFirst = -1;
        assets.RegisterData("paint", () =>
        {
            // Holds the first prefetch open until the test lets go. The ten seconds are a bound,
            // so a broken test ends instead of hanging.
            release.Wait(TimeSpan.FromSeconds(10));
            // Set before the loader returns or throws, so the second loader sees 1 in the failing
            // case too.
            Volatile.Write(ref firstDone, 1);
            return firstFails ? throw new InvalidOperationException("no pages") : "pages";
        }, threadSafe: true);
        assets.RegisterData("atlas", () => { secondSawFirst = Volatile.Read(ref firstDone); return "atlas"; }, threadSafe: true);
        Assert.True(assets.Prefetch("paint"));
        Assert.True(assets.PrefetchAfter("atlas", "paint"));
        // A key that was never registered is refused with false instead of being queued.
        Assert.False(assets.PrefetchAfter("unknown", "paint"));
        var atlas = assets.LoadAsync<string>("atlas");
        // Frames go on while paint is blocked, so the prefetch is not running on the loop. The
        // load of "atlas" has to stay open all this time.
        for (int i = 0; i < 5; i++) host.StepFrame();
        Assert.False(atlas.IsDone);
        Assert.Equal(-1, secondSawFirst);
        release.Set();
        // The atlas is made on another thread but its load completes on the loop, so frames are
        // stepped while waiting. The bound of 500 rounds of at least 2 ms gives it about a second
        // or more.
        for (int i = 0; i < 500 && !atlas.IsDone; i++) { host.StepFrame(); Thread.Sleep(2); }
        Assert.Equal("atlas", atlas.Result);
        Assert.Equal(1, secondSawFirst);
    }
}

public class PointerTests
{
    private sealed class Clicks : Component, IPointerClickHandler, IPointerDownHandler
    {
        public int Count;
        public int Downs;
        public void OnPointerClick(PointerEventData e) => Count++;
        public void OnPointerDown(PointerEventData e) => Downs++;
    }

    /// <summary>
    /// Makes a rectangle placed by an offset from its parent's middle and given an Image. A size of
    /// 200 at offset 0 thus reaches 100 to each side.
    /// </summary>
    private static GameObject Button(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void TopmostHitByCanvasOrderThenSiblingOrder()
    {
        var host = new HeadlessHost();
        // The names run against the order: "low" has sorting order 5 and lies above "high", which
        // has 1.
        var low = new GameObject("low", null, true);
        low.AddComponent<Canvas>().SortingOrder = 5;
        var high = new GameObject("high", null, true);
        high.AddComponent<Canvas>().SortingOrder = 1;
        var a = Button(low.Transform, "a", Vector2.Zero, new Vector2(200, 200));
        var b = Button(low.Transform, "b", new Vector2(50, 0), new Vector2(200, 200));
        var c = Button(high.Transform, "c", Vector2.Zero, new Vector2(600, 600));
        var ca = a.AddComponent<Clicks>();
        var cb = b.AddComponent<Clicks>();
        var cc = c.AddComponent<Clicks>();
        host.StepFrame();
        var centre = new Vector2(540, 960);
        // At +20 both a (-100 to 100) and b (-50 to 150) are under the point, and b wins as the
        // later sibling. At -80 only a is left of the two. At 250 vertically both are missed, and
        // the larger c beneath, reaching 300, is hit.
        Assert.Same(b, host.World.Input.HitTest(centre + new Vector2(20, 0)));
        Assert.Same(a, host.World.Input.HitTest(centre + new Vector2(-80, 0)));
        Assert.Same(c, host.World.Input.HitTest(centre + new Vector2(0, 250)));
        host.Tap(centre + new Vector2(20, 0));
        // Only the topmost object gets the click; those under it hear nothing.
        Assert.Equal((0, 1, 0), (ca.Count, cb.Count, cc.Count));
    }

    [Fact]
    public void ClickBubblesToTheNearestHandlerAndDragCancelsIt()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("canvas", null, true);
        canvas.AddComponent<Canvas>();
        var button = Button(canvas.Transform, "button", Vector2.Zero, new Vector2(300, 300));
        var clicks = button.AddComponent<Clicks>();
        // The label lies on top and takes the hit but has no click handler, so the click has to
        // travel up to the button.
        var label = Button(button.Transform, "label", Vector2.Zero, new Vector2(100, 100));
        var drags = canvas.AddComponent<DragCounter>();
        var centre = new Vector2(540, 960);
        host.StepFrame();
        Assert.Same(label, host.World.Input.HitTest(centre));
        host.Tap(centre);
        Assert.Equal(1, clicks.Count);

        host.World.Input.Inject(centre, true);
        host.StepFrame();
        // A move of 60 keeps the pointer inside the button, which reaches 150 from its middle. The
        // click is therefore lost to the drag and not because the pointer left the button.
        host.World.Input.Inject(centre + new Vector2(0, 60), true);
        host.StepFrame();
        host.World.Input.Inject(centre + new Vector2(0, 60), false);
        host.StepFrame();
        Assert.Equal(1, clicks.Count);
        // Both presses are counted, the tap's and the drag's: when the pointer goes down it is not
        // yet known that a drag will follow.
        Assert.Equal(2, clicks.Downs);
        Assert.Equal(1, drags.Began);
        Assert.Equal(1, drags.Ended);
    }

    /// <summary>
    /// Sits on the canvas, above the button in the hierarchy, so drag events reach it only by
    /// travelling up from the object that was pressed.
    /// </summary>
    private sealed class DragCounter : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Began, Ended;
        public void OnBeginDrag(PointerEventData e) => Began++;
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => Ended++;
    }
}

public class StorageTests
{
    [Fact]
    public void InterruptedWriteLeavesTheWholeOldFile()
    {
        // The hook is one of the world's: this test's own.
        new HeadlessHost().World.MakeCurrent();
        var dir = Directory.CreateTempSubdirectory("kv-store").FullName;
        var folder = new DataFolder(dir);
        folder.WriteAllBytes("Master.dat", new byte[] { 1, 2, 3 });
        // The hook runs when the new content has been written under a temporary name but has not
        // yet taken the file's place. Throwing here acts as a failure at that moment.
        folder.BeforeReplace = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => folder.WriteAllBytes("Master.dat", new byte[] { 9, 9, 9, 9 }));
        folder.BeforeReplace = null;
        Assert.Equal(new byte[] { 1, 2, 3 }, folder.ReadAllBytes("Master.dat"));
        // The failed write also has to clear away its temporary file, leaving the old file alone
        // in the folder.
        Assert.Single(Directory.GetFiles(dir));
        folder.WriteAllBytes("Master.dat", new byte[] { 4 });
        Assert.Equal(new byte[] { 4 }, folder.ReadAllBytes("Master.dat"));
    }

    /// <summary>Saves and preferences are written every few seconds in play: a write of a file written before
    /// allocates nothing, and leaves nothing beside it.</summary>
    [Fact]
    public void RepeatedWritesAllocateNothingAndLeaveNoTemporaryFile()
    {
        var dir = Directory.CreateTempSubdirectory("kv-store").FullName;
        var folder = new DataFolder(dir);
        var bytes = new byte[3000];
        // The first write stays outside the measurement, as the promise covers only files that
        // were written before.
        folder.WriteAllBytes("Master.dat", bytes);
        byte n = 0;
        long least = SteadyAllocation.Least(() =>
        {
            // Changes the content on each run, so a write cannot be skipped as unchanged, and the
            // final comparison shows that the last one landed.
            bytes[0] = ++n;
            folder.WriteAllBytes("Master.dat", bytes);
        });
        Assert.Equal(0, least);
        Assert.Equal(bytes, folder.ReadAllBytes("Master.dat"));
        Assert.Equal(new[] { "Master.dat" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AWriteLandsWhenItsTemporaryNameIsTakenOrItsFolderIsGone()
    {
        var dir = Directory.CreateTempSubdirectory("kv-store").FullName;
        var folder = new DataFolder(dir);
        string? tmp = null;
        // The hook is handed the temporary path, which is how the test learns the name the next
        // write would try.
        folder.BeforeReplace = t => tmp = t;
        folder.WriteAllBytes("Master.dat", new byte[] { 1 });
        folder.BeforeReplace = null;
        Assert.NotNull(tmp);
        // Someone else's file at the name the next write would take is left as it is.
        File.WriteAllText(tmp!, "not ours");
        // With that name taken, the write has to pick another one. Overwriting the file would
        // destroy something the folder does not own.
        folder.WriteAllBytes("Master.dat", new byte[] { 2 });
        Assert.Equal(new byte[] { 2 }, folder.ReadAllBytes("Master.dat"));
        Assert.Equal("not ours", File.ReadAllText(tmp!));
        File.Delete(tmp!);
        folder.WriteAllBytes("Master.dat", new byte[] { 3 });
        Assert.Equal(new byte[] { 3 }, folder.ReadAllBytes("Master.dat"));
        Assert.Single(Directory.GetFiles(dir));

        Directory.Delete(dir, recursive: true);
        // The folder itself is gone, so the write must create it again before it can place the
        // file.
        folder.WriteAllBytes("Master.dat", new byte[] { 4 });
        Assert.Equal(new byte[] { 4 }, folder.ReadAllBytes("Master.dat"));
    }

    [Fact]
    public void AWholeFileIsReadUpToItsLimitAndAnythingElseIsRefusedAsBefore()
    {
        var dir = Directory.CreateTempSubdirectory("kv-store").FullName;
        var folder = new DataFolder(dir);
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(dir, "save"), bytes);
        File.WriteAllBytes(Path.Combine(dir, "empty"), []);
        Directory.CreateDirectory(Path.Combine(dir, "folder"));

        // The limit includes its own value: 5000 bytes pass with a limit of 5000.
        Assert.Equal(bytes, folder.ReadAllBytes("save", 5000, out long length));
        Assert.Equal(5000, length);
        // Over the limit the result is null and not a shortened array, while length still gives
        // the true size, so a caller can say how much too big the file is.
        Assert.Null(folder.ReadAllBytes("save", 4999, out length));
        Assert.Equal(5000, length);
        // An empty file gives an empty array. Null is kept for a file that is too large.
        Assert.Empty(folder.ReadAllBytes("empty", 10, out length)!);
        Assert.Equal(0, length);
        Assert.Throws<FileNotFoundException>(() => folder.ReadAllBytes("missing", 10, out _));
        // The limit here is as high as it can be, so the refusal comes from the path being a
        // folder and not from its size.
        Assert.Throws<UnauthorizedAccessException>(() => folder.ReadAllBytes("folder", long.MaxValue, out _));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Only ".NAME." then anything then ".tmp", files only, names as the platform compares them.</summary>
    [Fact]
    public void LeftoverTemporariesAreTheFilesNamedAfterTheTarget()
    {
        var dir = Directory.CreateTempSubdirectory("kv-store").FullName;
        var folder = new DataFolder(dir);
        // The last name has nothing between its two dots and still matches: ".Master.dat." and
        // ".tmp" need 12 + 4 = 16 characters, and it has exactly 16.
        string[] removed = { ".Master.dat.0badf00d.tmp", ".Master.dat.savebackup.12345678.tmp", ".Master.dat..tmp" };
        // The first name has only 15 characters: it starts with ".Master.dat." and ends with
        // ".tmp" only if both use the same dot, so it must stay. The others miss the leading dot,
        // the exact name, the ending or the letter case.
        string[] kept = { ".Master.dat.tmp", "Master.dat.0badf00d.tmp", ".Master.datx.0badf00d.tmp", ".Master.dat.0badf00d.tmpx",
            ".Master.dat.0badf00d.TMP", ".master.dat.0badf00d.tmp", ".Other.dat.0badf00d.tmp", "Master.dat" };
        foreach (var n in removed.Concat(kept)) File.WriteAllBytes(Path.Combine(dir, n), new byte[] { 1 });
        // The name fits the pattern, but it is a folder, so it must be neither removed nor
        // counted.
        Directory.CreateDirectory(Path.Combine(dir, ".Master.dat.folder.tmp"));

        Assert.Equal(removed.Length, folder.RemoveLeftoverTemporaries("Master.dat"));

        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(dir, ".Master.dat.folder.tmp")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void PathsOutsideTheFolderAreRefused()
    {
        var folder = new DataFolder(Directory.CreateTempSubdirectory("kv-store").FullName);
        // A path that climbs out and an absolute path are both refused when the name is resolved,
        // before any file is touched.
        Assert.Throws<ArgumentException>(() => folder.PathOf("../escape.dat"));
        Assert.Throws<ArgumentException>(() => folder.PathOf("/etc/passwd"));
    }

    [Fact]
    public void PreferencesRoundTripAndSurviveABrokenFile()
    {
        var dir = Directory.CreateTempSubdirectory("kv-prefs").FullName;
        var path = Path.Combine(dir, "prefs.json");
        var p = new Preferences(path);
        p.SetInt("TovelLastVersion", 27);
        p.SetString("LoginPlatform", "guest");
        p.Save();
        var q = new Preferences(path);
        Assert.Equal(27, q.GetInt("TovelLastVersion"));
        Assert.Equal("guest", q.GetString("LoginPlatform"));
        File.WriteAllText(path, "{ broken");
        // Content that cannot be parsed must not throw. The object starts empty, and the file is
        // moved aside under a ".bad-" name.
        var r = new Preferences(path);
        Assert.False(r.HasKey("TovelLastVersion"));
        // A second unreadable file is kept beside the first, not over it.
        File.WriteAllText(path, "[ also broken");
        _ = new Preferences(path);
        // The names after "bad-" are not known here, so the kept files are compared by content,
        // sorted to make their order fixed.
        var kept = Directory.GetFiles(dir, "prefs.json.bad-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "[ also broken", "{ broken" }, kept);
        // The broken file was moved and not copied, so nothing is left at the path until the next
        // save.
        Assert.False(File.Exists(path));
    }

    /// <summary>A counter set every second in play (and written at that frame's end) makes no garbage; whole numbers
    /// read back as int or long, whichever fits, before and after a reload.</summary>
    [Fact]
    public void WholeNumbersAreKeptAsNumbersAndTheirWritesAllocateNothing()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kv-prefs").FullName, "prefs.json");
        var p = new Preferences(path);
        p.SetString("Name", "guest");
        p.SetInt("Seconds", 1);
        p.Save();
        // Counts alongside the stored value. Both start at 1 and go up together, so the test needs
        // no knowledge of how often the measurement runs its action.
        int i = 1;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            p.SetInt("Seconds", p.GetInt("Seconds") + 1);
            p.Save();
            i++;
        }));
        p.SetLong("Big", 5_000_000_000);
        p.Save();
        // The same checks run on the object that made the writes and on one freshly read from
        // disk, as the two hold values that arrived by different ways.
        foreach (var q in new[] { p, new Preferences(path) })
        {
            Assert.Equal(i, q.GetInt("Seconds"));
            Assert.Equal(i, q.GetLong("Seconds"));
            Assert.Equal(5_000_000_000, q.GetLong("Big"));
            // 5,000,000,000 is above the int limit of 2,147,483,647, so GetInt gives the default
            // instead of a value cut to 32 bits.
            Assert.Equal(-1, q.GetInt("Big", -1));
            // A number is not turned into text: reading it as a string gives the empty default.
            Assert.Equal("", q.GetString("Seconds"));
            Assert.Equal("guest", q.GetString("Name"));
        }
    }

    /// <summary>The file is indented JSON of the values in the order they were first set, the same text whatever
    /// came before it (a longer write, a deleted key).</summary>
    [Fact]
    public void PreferencesFileIsIndentedJsonOfTheValues()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kv-prefs").FullName, "prefs.json");
        var p = new Preferences(path);
        // A long first write, so a later and shorter one would show left-over text if the old
        // length were kept.
        p.SetString("Long", new string('x', 3000));
        p.Save();
        p.DeleteKey("Long");
        p.SetInt("Count", 7);
        p.SetString("Name", "Ünïcode \"q\"");
        p.SetFloat("Volume", 0.5f);
        p.SetLong("Ticks", 638_000_000_000_000_000);
        p.Save();
        // The expected text comes from System.Text.Json, so indentation, number form and the
        // escaping of quotes and non-ASCII letters all have to match that library exactly.
        var expected = new System.Text.Json.Nodes.JsonObject
        {
            ["Count"] = 7, ["Name"] = "Ünïcode \"q\"", ["Volume"] = 0.5, ["Ticks"] = 638_000_000_000_000_000L,
        }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Fact]
    public void PreferencesAreWrittenAtTheEndOfAFrameThatChangedThemAndOnPauseAndQuit()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kv-prefs").FullName, "prefs.json");
        // Reads the disk through a new object each time, so a value that is still only in memory
        // does not count.
        string Stored(string key) => File.Exists(path) ? new Preferences(path).GetString(key) : "";
        var host = new HeadlessHost();
        // Handing the preferences to the world's ApplicationState is what lets frames, pause and
        // quit write them; the test never calls Save.
        var p = host.World.Local<ApplicationState>().Preferences = new Preferences(path);
        p.SetString("a", "1");
        Assert.Equal("", Stored("a"));
        host.StepFrame();
        Assert.Equal("1", Stored("a"));

        // With the file removed, even a write of the same content would show up as a new file.
        File.Delete(path);
        p.SetString("a", "1");
        host.StepFrame();
        Assert.False(File.Exists(path), "an unchanged value writes nothing");

        p.SetString("b", "2");
        // No frame is stepped after the change, so the write has to happen within the pause
        // notice. The quit below is checked in the same way.
        host.World.NotifyPause(true);
        Assert.Equal("2", Stored("b"));
        p.SetString("c", "3");
        host.World.NotifyQuit();
        Assert.Equal("3", Stored("c"));
    }
}

public class MainThreadTests
{
    [Fact]
    public void WorkFromOtherThreadsRunsOnTheLoop()
    {
        var host = new HeadlessHost();
        int ranOn = -1;
        var t = new Thread(() => host.World.MainThread.Enqueue(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        t.Join();
        // The thread has ended, so the work is surely queued, and yet it must not have run before
        // the loop takes its turn.
        Assert.Equal(-1, ranOn);
        host.StepFrame();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AFailureOfQueuedWorkIsLoggedWithoutItsStackTraceOutsideDebugBuilds()
    {
        static void Fail() => throw new InvalidOperationException("outer", new FormatException("inner"));
        Exception caught;
        // The second throw is not reached at run time. It shows the compiler that the try block
        // cannot end normally, so caught counts as assigned afterwards.
        try { Fail(); throw new InvalidProgramException(); }
        catch (InvalidOperationException e) { caught = e; }
        Assert.Equal("System.InvalidOperationException: outer ---> System.FormatException: inner", Log.Describe(caught, stackTraces: false));
        Assert.Contains(nameof(AFailureOfQueuedWorkIsLoggedWithoutItsStackTraceOutsideDebugBuilds), Log.Describe(caught, stackTraces: true));

        // The queue's own line goes through it: a Debug build (this one) keeps the trace, others do not.
        var host = new HeadlessHost();
        var lines = new List<string>();
        // The sink is static and so shared by the whole process, which is why it is put back in a
        // finally even when a check fails.
        var previous = Log.FlowSink;
        Log.FlowSink = lines.Add;
        try
        {
            host.World.MainThread.Enqueue(Fail);
            // The exception must not come out of the frame: the queue catches it and writes a line
            // instead.
            host.StepFrame();
        }
        finally { Log.FlowSink = previous; }
        // Picks the queue's line by its beginning, since the shared sink may also receive other
        // lines.
        var line = Assert.Single(lines, l => l.StartsWith("error: main-thread work failed", StringComparison.Ordinal));
        Assert.Equal(Log.StackTraces, line.Contains(" at ", StringComparison.Ordinal));
        Assert.Contains("System.FormatException: inner", line);
    }
}

/// <summary>A component that notes nothing: the lifecycle probe's shared list belongs to the lifecycle tests alone,
/// which run beside these.</summary>
internal sealed class Marker : Component;

public class PresenceTests
{
    [Fact]
    public void DestroyedAndDestroyRequestedObjectsDoNotExist()
    {
        var host = new HeadlessHost();
        GameObject? none = null;
        Marker? noMarker = null;
        Transform? noTransform = null;
        // Exists can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(none.Exists());
        Assert.False(noMarker.Exists());
        Assert.False(noTransform.Exists());

        var go = new GameObject("a");
        var child = new GameObject("b", go.Transform);
        var probe = child.AddComponent<Marker>();
        Assert.True(go.Exists() && probe.Exists() && child.Transform.Exists());

        go.Destroy();
        // From the request on, not only after the end of the frame.
        Assert.False(go.Exists());
        Assert.False(go.Transform.Exists());
        host.StepFrame();
        // The child and its component are checked after the frame in which the parent's
        // destruction is carried out.
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        // The reference itself is still not null. A plain null check would take the destroyed
        // component for a living one, so Exists is the test to use.
        Assert.NotNull(probe);

        var other = new GameObject("c").AddComponent<Marker>();
        Component.Destroy(other);
        host.StepFrame();
        Assert.False(other.Exists());
        // Destroying a component takes away only that component; the object that carried it lives
        // on.
        Assert.True(other.GameObject.Exists());
    }
}

public class LoopTimerTests
{
    /// <summary>Timers of the loop's clock fire on the steps that reach them: once or every period, not after they
    /// end (also when one ends another from its callback, or ends itself), and a timer made in a callback waits
    /// for the next step.</summary>
    [Fact]
    public void Timers_fire_when_reached_and_never_after_they_end()
    {
        // Time moves only through Advance, so the test decides exactly which timers each step
        // reaches.
        var clock = new LoopTimeProvider(DateTimeOffset.UnixEpoch);
        var fired = new List<string>();
        // Declared ahead because the killer's callback refers to both before they have a value.
        ITimer? late = null, other = null;
        clock.CreateTimer(_ => fired.Add("once"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        var every = clock.CreateTimer(_ => fired.Add("every"), null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5));
        ITimer? self = null;
        self = clock.CreateTimer(_ => { fired.Add("self"); self!.Dispose(); }, null, TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(0.5));
        clock.CreateTimer(_ =>
        {
            fired.Add("killer");
            // Both timers are due at 1.5 s and the killer was made first, so it runs first and
            // "other" must stay silent although its time had come in the same step.
            other!.Dispose();
            // Due at once, but made during a step, so it waits for the next one and appears at 2.0
            // s.
            late ??= clock.CreateTimer(_ => fired.Add("late"), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromSeconds(1.5), Timeout.InfiniteTimeSpan);
        other = clock.CreateTimer(_ => fired.Add("other"), null, TimeSpan.FromSeconds(1.5), Timeout.InfiniteTimeSpan);

        var steps = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            clock.Advance(0.5);
            steps.Add(string.Join(",", fired));
            fired.Clear();
        }
        // The steps end at 0.5, 1.0, 1.5 and 2.0 s. Timers due in the same step are listed in the
        // order they were made, so "once" comes before "every" at 1.0 s.
        Assert.Equal(new[] { "every,self", "once,every", "every,killer", "every,late" }, steps);
        Assert.Equal(2.0, clock.Seconds, 6);
        every.Dispose();
        // Nothing is left to fire: the one-shot timers are spent and the repeating ones disposed,
        // so even a jump over ten old periods stays silent.
        clock.Advance(5);
        Assert.Empty(fired);
    }
}
