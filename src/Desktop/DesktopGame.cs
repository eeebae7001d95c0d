using System.Runtime;
using Kestavon.Engine;
using Kestavon.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Kestavon.Desktop;

// Host: the window drives the running world and asks its registry how the loading screen stands. Only the composition
// root, the boot and the hosts reach the running registry or world through their static look-ups (list in
// src/Game/root/GameRoot.cs).

/// <summary>
/// The window: steps the world at a fixed 60 frames a second, feeds it the mouse as the one finger, draws what it
/// lists, letterboxed, and turns window focus and closing into the world's pause, focus and quit notices.
/// </summary>
internal sealed class DesktopGame : Game
{
    private const double Step = 1.0 / 60.0;
    private readonly GraphicsDeviceManager _graphics;
    private readonly World _world;
    private readonly LaunchOptions _options;
    private readonly Action _startGame;
    private readonly DrawList _list = new();
    private readonly Func<bool> _interrupted;
    private FontLibrary? _fonts;
    private DrawListRenderer? _renderer;
    private SnapshotRenderer? _snapshots;
    private int _frames, _startUpFrames;
    private bool _resizing;
    private bool _finishing;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private SdlMouseEvents? _mouseEvents;
    private bool _mouseEventsTried;
    /// <summary>The mouse wheel's value at the last frame (once one was read).</summary>
    private int _wheel;
    private bool _wheelSeen;
    private readonly List<(int x, int y, bool pressed)> _buttons = new();
    private readonly FrameStats _stats;

    public DesktopGame(World world, LaunchOptions options, Action startGame, Func<bool> interrupted)
    {
        _world = world;
        _options = options;
        _startGame = startGame;
        _interrupted = interrupted;
        _stats = new FrameStats(options.DrawStats);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.WindowWidth,
            PreferredBackBufferHeight = options.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // Keep running at full rate without focus: the world hears the pause notice and decides itself.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Kestavon";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => { _world.NotifyFocus(true); _world.NotifyPause(false); };
        Deactivated += (_, _) => { _world.NotifyFocus(false); _world.NotifyPause(true); };
        Window.TextInput += OnTextInput;
    }

    /// <summary>Typed characters go to the focused input field.</summary>
    private static void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (e.Key == Microsoft.Xna.Framework.Input.Keys.Back) TextInput.Backspace();
        else if (e.Key == Microsoft.Xna.Framework.Input.Keys.Enter) TextInput.Submit();
        else if (!char.IsControl(e.Character)) TextInput.Feed(e.Character);
    }

    /// <summary>Set when the screenshot could not be written.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void LoadContent()
    {
        _fonts = new FontLibrary();
        TextMetrics.Measurer = new FontMeasurer(_fonts, TextMetrics.Measurer);
        _renderer = new DrawListRenderer(GraphicsDevice, _fonts, hostGlyphs: true);
        // The renderer orders the drawn quads and glyphs into batches itself, finer than the list can.
        _world.Renderer.PlanDraws = false;
        _world.Local<ApplicationState>().ScreenshotProvider = CapturePng;
        GameServices.Of(_world).SnapshotRenderer = RenderSnapshot;
        _world.HostMetrics.Graphics = GraphicsFactsReader.Read();
        _world.HostMetrics.RefreshRate = GraphicsFactsReader.RefreshRate(Window.Handle);
    }

    /// <summary>Snapshots through a camera, with a renderer of their own made on the first one.</summary>
    private byte[]? RenderSnapshot(Camera camera, int layer, int width, int height) =>
        (_snapshots ??= new SnapshotRenderer(GraphicsDevice, _fonts!, _world)).Render(camera, layer, width, height);

    /// <summary>The game boots right after the window's first frame is up, so the window shows at once.</summary>
    private bool _booted;

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    /// <summary>Work that waits for the loading screen: run once, at the start of the first frame after a frame
    /// showed it (or after start-up ended without it), before that frame's step.</summary>
    public Action? AfterLoadingShown { get => _afterLoadingShown; set => _afterLoadingShown = value; }

    /// <summary>Work for the end of start-up: run once, at the start of the first frame after it ended.</summary>
    public Action? AfterStartUp { get => _afterStartUp; set => _afterStartUp = value; }

    private Action? _afterLoadingShown, _afterStartUp;

    /// <summary>Runs and forgets the work once its moment has come.</summary>
    private static void RunOnce(ref Action? work, bool due)
    {
        if (work == null || !due) return;
        var run = work;
        work = null;
        run();
    }

    /// <summary>The loading screen has been presented, or start-up ended without it.</summary>
    private bool PastLoadingScreen => _loadingPresented || Boot.StartUpEnded(_world);

    private long _lastUpdateStart;
    private long _drawStart;

    /// <summary>Frames the first update after the boot may step beyond its own before the loading screen is up.</summary>
    private const int UndrawnBootFrames = 2;

    private bool FramesDone => _options.Frames is int n && _frames >= n;

    protected override void Update(GameTime gameTime)
    {
        if (_world.QuitRequested || _interrupted())
        {
            Exit();
            return;
        }
        // With a frame limit, the last stepped frame waits here for its drawing.
        if (FramesDone || !_booted) return;
        // MonoGame makes up a long frame with more updates before the next draw. Start-up frames run long while
        // the lobby is built behind the loading screen; there is nothing to make up then, so those calls step nothing.
        if (_steppedSinceDraw && !Boot.StartUpEnded(_world)) return;
        _steppedSinceDraw = true;
        RunOnce(ref _afterLoadingShown, PastLoadingScreen);
        RunOnce(ref _afterStartUp, Boot.StartUpEnded(_world));
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var metrics = _world.HostMetrics;
        if (_lastUpdateStart != 0) metrics.FrameWallNs = HostMetrics.ToNs(start - _lastUpdateStart);
        _lastUpdateStart = start;
        FeedPointer();
        _world.Step(Step);
        // The boot's first frames (the first scene, then the registry with its loading screen) have nothing new to show
        // until that screen is built: the first update after the boot steps them back to back, undrawn, with no
        // present and no wait for the next tick between them.
        if (_startUpFrames == 0)
        {
            for (int i = 0; i < UndrawnBootFrames && !LoadingShown() && !Boot.StartUpEnded(_world); i++)
            {
                _startUpFrames++;
                _world.Step(Step);
            }
        }
        metrics.UpdateNs = HostMetrics.ToNs(System.Diagnostics.Stopwatch.GetTimestamp() - start);
        // A frame limit counts the frames after start-up, as in the headless run: a busy machine that takes longer to
        // reach the lobby still shows it for as many frames.
        if (Boot.StartUpEnded(_world)) _frames++;
        else _startUpFrames++;
        _stats.Updated();
    }

    /// <summary>The mouse as the finger: window pixels through the letterbox to logical pixels, y up. Button
    /// presses and releases recorded from SDL's events since the last frame go to the world in order, so a click
    /// shorter than a frame still counts; without any, the polled state (which also carries drags) is reported.</summary>
    private void FeedPointer()
    {
        // The button events are watched from the first frame after the loading screen showed: that screen catches
        // every touch, and the frames before it are the start-up's to show it.
        if (!_mouseEventsTried && PastLoadingScreen)
        {
            _mouseEventsTried = true;
            _mouseEvents = SdlMouseEvents.TryStart();
        }
        _buttons.Clear();
        _mouseEvents?.Drain(_buttons);
        foreach (var (x, y, pressed) in _buttons) _world.Input.Inject(ToScreen(x, y), pressed);
        var m = Mouse.GetState(Window);
        int px = m.X, py = m.Y;
        if (_mouseEvents != null && _mouseEvents.TryGetLastMotion(out int mx, out int my)) (px, py) = (mx, my);
        _world.Input.SetPointer(ToScreen(px, py), m.LeftButton == ButtonState.Pressed);
        // The wheel's value counts 120 a notch since the window opened.
        if (_wheelSeen && m.ScrollWheelValue != _wheel) _world.Input.Scroll((m.ScrollWheelValue - _wheel) / 120f);
        (_wheel, _wheelSeen) = (m.ScrollWheelValue, true);
    }

    private System.Numerics.Vector2 ToScreen(int windowX, int windowY)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var (box, scale) = DrawListRenderer.Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, _world.Screen.Width, _world.Screen.Height);
        float x = (windowX - box.X) / scale;
        float yDown = (windowY - box.Y) / scale;
        return new System.Numerics.Vector2(x, _world.Screen.Height - yDown);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_renderer == null) return;
        _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Renderer.Build(_world, _list);
        var pp = GraphicsDevice.PresentationParameters;
        if (FramesDone)
        {
            if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot, pp.BackBufferWidth, pp.BackBufferHeight);
            Exit();
        }
        _renderer.Render(_list, pp.BackBufferWidth, pp.BackBufferHeight);
        // While the loading screen is up, the painted atlas pages go to the GPU one a frame, before the lobby's first
        // frame would upload them all on top of building it; not in the frame that first draws the loading screen,
        // which has its own page and glyphs to upload.
        if (_booted && _loadingPresented && !Boot.StartUpEnded(_world)) _renderer.UploadOne(AtlasPages());
        // Before the loading screen, in frames whose step was short, the renderer does ahead what its first draw of
        // that screen would: the fonts, the sprite shader, the screen's own page.
        if (_booted && !_warmedUp && !_loadingPresented && !Boot.StartUpEnded(_world) && _world.HostMetrics.UpdateNs < WarmUpBeforeNs)
            _warmedUp = _renderer.WarmUpStep(Loading.PaintedEarlyPages());
        // Uploading whole atlases is loading, not play: the game does not run catch-up steps for it.
        if (_renderer.LastUploadBytes >= LoadUploadBytes) ResetElapsedTime();
        _releasedBytes += _renderer.LastReleasedBytes;
        base.Draw(gameTime);
    }

    private IEnumerable<Kestavon.Engine.Texture> AtlasPages()
    {
        var atlases = SpriteAtlases.Of(_world);
        foreach (var name in atlases.AtlasNames)
            if (atlases.Get(name) is { } atlas)
                foreach (var page in atlas.Pages) yield return page;
    }

    /// <summary>A frame that uploads this much texture data is a loading frame.</summary>
    private const long LoadUploadBytes = 1 << 20;

    /// <summary>Bytes of pixel arrays let go since the last compaction of the large-object heap.</summary>
    private long _releasedBytes;
    private bool _steppedSinceDraw;
    /// <summary>Whether a frame with the start-up loading screen has been presented.</summary>
    private bool _loadingPresented;
    private bool _warmedUp;
    /// <summary>A start-up frame whose step took less than this has time for the renderer's warm-up.</summary>
    private const long WarmUpBeforeNs = 10_000_000;

    protected override void EndDraw()
    {
        _steppedSinceDraw = false;
        var metrics = GraphicsDevice.Metrics;
        _stats.Drawn((int)metrics.DrawCount, (int)metrics.TextureCount);
        var host = _world.HostMetrics;
        host.DrawCalls = (int)metrics.DrawCount;
        host.TextureSwitches = (int)metrics.TextureCount;
        host.Triangles = _list.IndexCount / 3;
        host.Vertices = _list.VertexCount;
        var pp = GraphicsDevice.PresentationParameters;
        host.ScreenWidth = pp.BackBufferWidth;
        host.ScreenHeight = pp.BackBufferHeight;
        if (_drawStart != 0) host.DrawNs = HostMetrics.ToNs(System.Diagnostics.Stopwatch.GetTimestamp() - _drawStart);
        base.EndDraw();
        _stats.Presented(LoadingShown, LoadingFades);
        if (!_loadingPresented && _booted && LoadingShown()) _loadingPresented = true;
        if (_noCollection && PastLoadingScreen) EndNoCollection();
        // Once the frame is on screen, the memory of the big pixel arrays it let go is given back (a loading pause,
        // not made up with catch-up steps).
        if (LargeObjectTrim.AfterRelease(_releasedBytes, LoadUploadBytes))
        {
            _releasedBytes = 0;
            ResetElapsedTime();
        }
        if (!_booted)
        {
            _booted = true;
            // The boot's frames up to the loading screen run without a collection: one would stop this thread too.
            _noCollection = StartNoCollection();
            _startGame();
        }
    }

    /// <summary>Whether the boot runs in a region without collections.</summary>
    private bool _noCollection;

    /// <summary>What the boot may allocate, on every thread, before its first collection: its frames up to the loading
    /// screen allocate about 40 MB, most of it the atlas pages read from the cache (large objects). Past that, a
    /// collection runs as it would have and the region ends.</summary>
    private const long BootNoCollectionBytes = 128L << 20, BootNoCollectionLargeBytes = 64L << 20;

    private static bool StartNoCollection()
    {
        try { return GC.TryStartNoGCRegion(BootNoCollectionBytes, BootNoCollectionLargeBytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            Log.Info($"the boot runs with collections: {e.Message}");
            return false;
        }
    }

    private void EndNoCollection()
    {
        _noCollection = false;
        // A region that an allocation beyond its size ended already is over.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Whether the start-up loading screen's full cover is up (and so was in the frame just drawn).</summary>
    private static bool LoadingShown() =>
        GameRoot.HasInstance && GameRoot.Instance.Loading is { } l && l.IsAlive && l.GameObject.ActiveInHierarchy && l.IsFullCover;

    /// <summary>Whether the start-up loading screen is fading out.</summary>
    private static bool LoadingFades() =>
        GameRoot.HasInstance && GameRoot.Instance.Loading is { } l && l.IsAlive && l.hideAni;

    private void SaveScreenshot(string path, int width, int height)
    {
        try
        {
            var png = RenderPng(width, height);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, path, overwrite: true);
            Log.Info($"screenshot saved: {path} ({width}x{height})");
        }
        catch (Exception e)
        {
            ScreenshotError = e.Message;
            Log.Error($"screenshot {path} failed: {e.Message}");
        }
    }

    /// <summary>The last listed frame drawn again into an off-screen target of that size, as an 8-bit RGB PNG
    /// (the picture is opaque: no alpha channel is written).</summary>
    private byte[] RenderPng(int width, int height)
    {
        using var target = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        try { _renderer!.Render(_list, width, height); }
        finally { GraphicsDevice.SetRenderTarget(null); }
        var pixels = new byte[width * height * 4];
        target.GetData(pixels);
        return RgbPng.FromRgba(pixels, width, height);
    }

    /// <summary>The screenshot service: PNG bytes of the last frame at window size. Off the main thread the
    /// capture is handed to the main loop and awaited (null after five seconds).</summary>
    private byte[]? CapturePng()
    {
        if (_renderer == null) return null;
        if (Environment.CurrentManagedThreadId == _mainThread) return CaptureNow();
        using var done = new ManualResetEventSlim();
        byte[]? result = null;
        _world.MainThread.Enqueue(() => { try { result = CaptureNow(); } finally { done.Set(); } });
        return done.Wait(TimeSpan.FromSeconds(5)) ? result : null;
    }

    private byte[]? CaptureNow()
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            return RenderPng(pp.BackBufferWidth, pp.BackBufferHeight);
        }
        catch (Exception e)
        {
            Log.Error($"screenshot failed: {e.Message}");
            return null;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Finish();
        base.OnExiting(sender, args);
    }

    /// <summary>The quit notice once, then one more frame so end-of-frame work (pending saves) is carried out.</summary>
    public void Finish()
    {
        if (_finishing) return;
        _finishing = true;
        if (_noCollection) EndNoCollection();
        Log.Info($"quitting after {_frames} frames ({_startUpFrames} of start-up)");
        _stats.Finished();
        _world.NotifyQuit();
        _world.Step(0);
    }

    protected override void UnloadContent()
    {
        var app = _world.Local<ApplicationState>();
        if (app.ScreenshotProvider == CapturePng) app.ScreenshotProvider = null;
        var services = GameServices.Of(_world);
        if (services.SnapshotRenderer == RenderSnapshot) services.SnapshotRenderer = null;
        _mouseEvents?.Dispose();
        _mouseEvents = null;
        _snapshots?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        base.UnloadContent();
    }
}
