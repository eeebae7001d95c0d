/*
 * Checks widget layout, camera fitting, timed widgets and object snapshots by building small
 * scenes in code, stepping a headless host and comparing the results with worked numbers. xUnit
 * constructs the class anew for each test, so each one starts with its own world and canvas. The
 * constructor makes that world current before it creates the canvas, which has no parent to take a
 * world from. Time moves through the host's step methods, so the tests do not depend on how fast
 * they run.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Widgets;

public sealed class LayoutAndSceneTests
{
    private readonly HeadlessHost _host;
    private readonly GameObject _canvas;

    /// <summary>
    /// xUnit uses the public constructor; the private one exists to hold the screen size, here 1080
    /// wide and 1920 high.
    /// </summary>
    public LayoutAndSceneTests() : this(1080, 1920) { }

    private LayoutAndSceneTests(int w, int h)
    {
        _host = new HeadlessHost(w, h);
        _host.World.MakeCurrent();
        _canvas = new GameObject("Canvas", null, rectTransform: true);
        _canvas.AddComponent<Canvas>();
    }

    private GameServices WorldServices => GameServices.Of(_host.World);

    /// <summary>
    /// Builds a row with children 100, 50 and 80 wide. The row stays inactive while the component
    /// is added and configured, so it is first enabled with its spacing, padding and direction
    /// already set. The frame stepped at the end lets the layout run before the children are
    /// returned.
    /// </summary>
    private (UIRePositionX row, RectTransform[] kids) Row(bool reverse = false)
    {
        var go = new GameObject("Row", _canvas.Transform, rectTransform: true);
        go.SetActive(false);
        var kids = new[] { 100f, 50f, 80f }.Select((w, i) =>
        {
            var k = new GameObject($"C{i}", go.Transform, rectTransform: true).RectTransform;
            k.SizeDelta = new Vector2(w, 40);
            // The row may move children only along x; the 7 is there so that a test can see y left
            // alone.
            k.AnchoredPosition = new Vector2(0, 7);
            return k;
        }).ToArray();
        var row = go.AddComponent<UIRePositionX>();
        row.spacing = 10;
        row.startPadding = 20;
        row.isReverse = reverse;
        go.SetActive(true);
        _host.StepFrame();
        return (row, kids);
    }

    [Fact]
    public void RowStacksVisibleChildrenAndFollowsTheirActiveFlags()
    {
        var (row, kids) = Row();
        // Each x is a child's centre. The left edges are 20, then 20 + 100 + 10 = 130, then 130 +
        // 50 + 10 = 190; adding half of each width gives 70, 155 and 230.
        Assert.Equal(new[] { 70f, 155f, 230f }, kids.Select(k => k.AnchoredPosition.X));
        Assert.All(kids, k => Assert.Equal(7f, k.AnchoredPosition.Y));
        // 100 + 50 + 80 plus two gaps of 10; the start padding of 20 is not counted in the width.
        Assert.Equal(250f, row.GameObject.RectTransform.SizeDelta.X);
        kids[0].GameObject.SetActive(false);
        _host.StepFrame();
        // The hidden child gives up both its width and its gap: 20 + 25 = 45, then 20 + 50 + 10 +
        // 40 = 120, and the row shrinks to 50 + 10 + 80 = 140.
        Assert.Equal(new[] { 45f, 120f }, kids.Skip(1).Select(k => k.AnchoredPosition.X));
        Assert.Equal(140f, row.GameObject.RectTransform.SizeDelta.X);

        // Hidden and shown again, it still follows its children.
        row.GameObject.SetActive(false);
        row.GameObject.SetActive(true);
        kids[0].GameObject.SetActive(true);
        _host.StepFrame();
        Assert.Equal(70f, kids[0].AnchoredPosition.X);
        Assert.Equal(250f, row.GameObject.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void ReversedRowPutsTheLastChildNearestTheStart()
    {
        var (_, kids) = Row(reverse: true);
        // Laid from the last child: 20 + 40 = 60, then 110 + 25 = 135, then 170 + 50 = 220.
        Assert.Equal(new[] { 220f, 135f, 60f }, kids.Select(k => k.AnchoredPosition.X));
    }

    [Fact]
    public void CameraFitterShowsTheWidthBetweenItsMarkers()
    {
        // The fitter depends on the screen's shape, so this test brings a 1:2 screen. Its world
        // has to be current before the camera and markers are created, as they have no parent.
        var host = new HeadlessHost(1000, 2000);
        host.World.MakeCurrent();
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        Transform Marker(string n, float x, float y) { var g = new GameObject(n); g.Transform.Position = new Vector3(x, y, 0); return g.Transform; }
        var go = new GameObject("Fitter");
        go.SetActive(false);
        var fit = go.AddComponent<CameraWidthFitter>();
        fit.TargetCamera = cam;
        fit.FarLeftPosition = Marker("L", -5, 0);
        fit.FarRightPosition = Marker("R", 5, 0);
        fit.CenterHeightPosition = Marker("C", 0, 3);
        go.SetActive(true);
        // The markers are 10 apart and the aspect is 1000 / 2000 = 0.5, so the view must be 10 /
        // 0.5 = 20 high; the orthographic size is half of that.
        Assert.Equal(10f, cam.OrthographicSize, 4);
        Assert.Equal(new Vector3(0, 3, -2), cam.Transform.Position);

        // With no markers assigned, MatchWidth has to leave the camera's size at 4 rather than
        // throw.
        var lone = new GameObject("Incomplete").AddComponent<CameraWidthFitter>();
        lone.TargetCamera = cam;
        cam.OrthographicSize = 4;
        lone.MatchWidth();
        Assert.Equal(4f, cam.OrthographicSize);
    }

    [Fact]
    public void GridCentresAnIncompleteLastRow()
    {
        var go = new GameObject("Grid", _canvas.Transform, rectTransform: true);
        go.RectTransform.SizeDelta = new Vector2(400, 400);
        var grid = go.AddComponent<GridLayoutGroupCenter>();
        grid.CellSize = new Vector2(100, 100);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // Seven cells in three columns make rows of three, three and one, so cell 6 is alone in
        // the last row.
        var cells = Enumerable.Range(0, 7).Select(i =>
        {
            var c = new GameObject($"Cell{i}", go.Transform, rectTransform: true);
            c.AddComponent<Image>();
            return c.RectTransform;
        }).ToList();
        LayoutRebuilder.ForceRebuildLayoutImmediate(go.RectTransform);
        var xs = cells.Select(c => c.LocalPosition.X).ToList();
        var ys = cells.Select(c => c.LocalPosition.Y).ToList();
        // Three cells of 100 without spacing have their centres at -100, 0 and 100 around the
        // middle of the grid.
        Assert.Equal(-100f, xs[0], 2);
        Assert.Equal(100f, xs[2], 2);
        Assert.Equal(0f, xs[6], 2); // the lone cell of the last row is centred
        Assert.Equal(ys[3], ys[5], 2);
        Assert.True(ys[6] < ys[3]);
    }

    [Fact]
    public void TooltipShrinksAfterItsLifetimeInRealTimeEvenWhilePaused()
    {
        var go = new GameObject("Tip", _canvas.Transform, rectTransform: true);
        var textGo = new GameObject("Text", go.Transform, rectTransform: true);
        var tip = go.AddComponent<TextTooltip>();
        tip.text = textGo.AddComponent<Text>();
        // With game time stopped, only real time can make the tooltip grow, expire and shrink.
        _host.World.Time.TimeScale = 0;
        tip.Set("Hello", 2f);
        _host.StepSeconds(0.2);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        // This is 2.1 seconds after Set: the lifetime of 2 is over, but the tooltip is still
        // active while it shrinks. At 2.4 seconds it must have switched itself off.
        _host.StepSeconds(1.9);
        Assert.True(go.ActiveSelf);
        _host.StepSeconds(0.3);
        Assert.False(go.ActiveSelf);
        _host.World.Time.TimeScale = 1;
    }

    [Fact]
    public void TiledImageOffsetFollowsRealTime()
    {
        var go = new GameObject("Tile", _canvas.Transform, rectTransform: true);
        go.AddComponent<Image>();
        var tile = go.AddComponent<TileComponent>();
        tile.direction = TileComponent.moveDir.Right_To_Left;
        _host.World.Time.TimeScale = 0;
        _host.StepSeconds(5);
        // Five real seconds give 0.5, a rate of 0.1 a second along x only. Disabling the object
        // sets the offset back to zero.
        Assert.Equal(0.5f, tile.MainTexOffset.X, 2);
        Assert.Equal(0f, tile.MainTexOffset.Y);
        go.SetActive(false);
        Assert.Equal(Vector2.Zero, tile.MainTexOffset);
        _host.World.Time.TimeScale = 1;
    }

    [Fact]
    public void TimerCountsDownAndShowsZeroAtTheEnd()
    {
        var now = new DateTime(2025, 1, 1, 12, 0, 0);
        // Ties the service clock to the host's real time, so that stepping the host also moves
        // Now. It must be in place before Set, because the end time below is worked out from it.
        WorldServices.Now = () => now.AddSeconds(_host.World.Time.RealtimeSinceStartup);
        var go = new GameObject("Timer", _canvas.Transform, rectTransform: true);
        var timer = go.AddComponent<TimerComponent>();
        timer.TimerText = go.AddComponent<Text>();
        timer.Set(WorldServices.Now().AddSeconds(3599), TimerComponent.UpdateInterval.Minute);
        Assert.Equal(WorldServices.TimeTextShort(3599), timer.TimerText.Value);
        // At the minute interval the text must hold for 59 seconds and differ once 60.5 have
        // passed.
        _host.StepSeconds(59);
        Assert.Equal(WorldServices.TimeTextShort(3599), timer.TimerText.Value);
        _host.StepSeconds(1.5);
        Assert.NotEqual(WorldServices.TimeTextShort(3599), timer.TimerText.Value);

        // An end time 5 seconds in the past shows as zero, not as a negative time, and the timer
        // does not count.
        timer.Set(WorldServices.Now().AddSeconds(-5), TimerComponent.UpdateInterval.Second);
        Assert.Equal(WorldServices.TimeTextShort(0), timer.TimerText.Value);
        Assert.False(timer.IsCounting);
    }

    /// <summary>
    /// No snapshot renderer is assigned, so the texture has the requested size and holds only zero
    /// bytes. The target must come back with its own position and layer. Layer 7 is accepted, 32 is
    /// refused, and a null target is an argument error.
    /// </summary>
    [Fact]
    public void SnapshotWithoutARendererIsAnEmptyTextureOfTheRightSize()
    {
        var scene = _host.World.Scenes;
        var snap = SnapshotCamera.MakeSnapshotCamera(7);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(4, 5, 0);
        target.Layer = 2;
        var tex = snap.TakeObjectSnapshot(target, 64, 32, 1f);
        Assert.Equal((64, 32), (tex.Width, tex.Height));
        Assert.All(tex.Pixels!, b => Assert.Equal(0, b));
        Assert.Equal(new Vector3(4, 5, 0), target.Transform.Position);
        Assert.Equal(2, target.Layer);
        Assert.Throws<ArgumentException>(() => SnapshotCamera.MakeSnapshotCamera(32));
        Assert.Throws<ArgumentNullException>(() => snap.TakeObjectSnapshot(null, 8, 8, 1));
        Assert.NotNull(scene);
    }

    [Fact]
    public void SnapshotDrawsOnlyTheTargetCentredInItsCameraAtTheTargetScale()
    {
        var snap = SnapshotCamera.MakeSnapshotCamera(7);
        snap.Transform.Position = new Vector3(100, 0, -10);
        snap.SetCameraSize(2); // 4 units over 100 pixels: 25 pixels a unit
        var tex = Texture.Create("snap-test", 4, 4, null);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(4, 5, 0);
        target.Layer = 2;
        var sr = target.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("snap-test", tex, new Rect(0, 0, 4, 4));
        sr.Size = new Vector2(2, 2);
        var bystander = new GameObject("Bystander");
        // Stands right in front of the snapshot camera with the same sprite, but not on layer 7,
        // so it would add vertices if the layer were ignored.
        bystander.Transform.Position = new Vector3(100, 0, 0);
        bystander.AddComponent<SpriteRenderer>().Sprite = sr.Sprite;
        _host.StepFrame();

        var list = new DrawList();
        var scene = new SceneRenderer();
        var seen = new List<Vector2>();
        // Runs inside TakeObjectSnapshot, before the target is put back, and records the vertices
        // the snapshot camera would draw. If it were not called, the count of 4 below would fail.
        WorldServices.SnapshotRenderer = (cam, layer, w, h) =>
        {
            Assert.Equal(7, layer);
            scene.BuildCamera(_host.World, cam, list, w, h);
            seen.AddRange(list.Vertices.ToArray().Select(v => v.Position));
            return null;
        };
        snap.TakeObjectSnapshot(target, 200, 100, 2f);
        Assert.Equal(4, seen.Count); // the bystander's layer is not seen
        // The middle of the 200 x 100 picture is (100, 50), although the target itself stands at
        // (4, 5).
        Assert.Equal(100, seen.Min(p => p.X) + (seen.Max(p => p.X) - seen.Min(p => p.X)) / 2, 2);
        Assert.Equal(50, seen.Min(p => p.Y) + (seen.Max(p => p.Y) - seen.Min(p => p.Y)) / 2, 2);
        // Sprite width 2, times snapshot scale 2, times 25 pixels a unit: 100 pixels.
        Assert.Equal(2 * 2 * 25, seen.Max(p => p.X) - seen.Min(p => p.X), 2);
        Assert.Equal(2f, snap.cam!.OrthographicSize);
        Assert.Equal(new Vector3(4, 5, 0), target.Transform.Position);
        Assert.Equal(2, target.Layer);
    }
}
