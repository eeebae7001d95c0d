using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon;

// Composition root: this file makes the registry and keeps its world's one instance. With Boot.cs, GameStart.cs,
// GameRootAsset.cs, Singleton.cs, foundation/SingletonAsset.cs and the hosts (src/Desktop, src/Engine/Hosting) it is
// the only code that reaches the running registry or world through their static look-ups (the registry's Instance and
// HasInstance, the current World); the rest is handed its registry or finds it through its own world (RegistryAccess).

/// <summary>
/// The one registry of the game: lives on the object built from the asset "GameRoot", survives every scene
/// change, owns every game system and holds the UI roots and the loading screen. Its parts, one file each:
/// GameRoot.Systems (the systems, made once, and the links between them), GameStartUp (the start-up from the
/// empty first scene to the lobby), GameRoot.Drive (the per-frame drive, pause and quit) and GameRoot.Modes (game
/// type changes, the soft restart and the small services screens ask of the registry).
/// </summary>
public sealed partial class GameRoot : Singleton<GameRoot>, ITextHost
{
    public const string AssetAddress = "GameRoot";

    /// <summary>The frame rate the game asks for once its atlases are requested.</summary>
    public const int TargetFrameRate = 60;
    /// <summary>The world canvas's scale in a game mode: its pixels as hundredths of a world unit.</summary>
    public const float WorldCanvasScale = 0.01f;
    /// <summary>Closed screens stay cached only on machines with more memory than this many gigabytes.</summary>
    public const float CacheModeMemoryGB = 2f;

    // ---- scene nodes of the registry asset ----

    public Transform? MainUITrans;
    public Transform? HUDUITrans;
    public Canvas? MainCanvas;
    public Canvas? WorldCanvas;
    public GameObject? CheatWindow;
    public GameObject? DebugObj;
    public Camera? slotmachineCamera;

    // ---- further parts of the registry ----

    public MainThreadDispatcher? MainThreadDispatcher;
    public GameObject? BasicDim;
    public LoadingBasic? Loading;
    public HudCurrencyTop? CurrencyTop;
    public GameObject? UILock;
    public InAppPurchaseManager? InAppPurchaseManager { get; set; }

    public GameType CurGameType { get; set; }

    /// <summary>The world the registry is made in: the running one, since a component knows its own world only once it
    /// is attached; the systems made with the registry are handed it.</summary>
    private static World MadeIn => World.Current;

    public GameRoot()
    {
        CurGameType = GameType.None;
        LinkSystems();
        AttachParts();
    }

    // ---- the world's flags ----

    /// <summary>A world's start-up flags, kept before and beside its registry.</summary>
    internal sealed class StartState
    {
        public bool InitTry;
        public bool LoadComplete;
        public bool IsApplicationQuitting;
        public string AbsoluteURL = string.Empty;
    }

    private StartState? _start;
    /// <summary>This registry's world's flags, found once.</summary>
    internal StartState Flags => _start ??= GameObject.World.Local<StartState>();
    private static StartState CurrentStart => World.Current.Local<StartState>();

    /// <summary>The running world has asked for its registry.</summary>
    public static bool InitTry => World.HasCurrent && CurrentStart.InitTry;
    /// <summary>The running world's start-up has loaded the save and started the systems.</summary>
    public static bool LoadComplete => World.HasCurrent && CurrentStart.LoadComplete;
    /// <summary>The running world is quitting (set by the quit notice, cleared by the next frame).</summary>
    public static bool IsApplicationQuitting => World.HasCurrent && CurrentStart.IsApplicationQuitting;

    /// <summary>The address the running world's application was opened with, if any (set by the host).</summary>
    public static string AbsoluteURL
    {
        get => World.HasCurrent ? CurrentStart.AbsoluteURL : string.Empty;
        set => CurrentStart.AbsoluteURL = value;
    }

    /// <summary>Sets the address <paramref name="world"/>'s application was opened with.</summary>
    public static void SetAbsoluteURL(World world, string url) => world.Local<StartState>().AbsoluteURL = url;

    /// <summary>This registry's start-up has loaded the save and started the systems.</summary>
    public bool IsLoadComplete => Flags.LoadComplete;

    // ---- the world's one registry ----

    /// <summary>The running registry; throws while none is loaded (see <see cref="IsInit"/>).</summary>
    public static new GameRoot Instance =>
        instance.Exists() ? instance : throw new InvalidOperationException("the registry is not loaded");

    public static bool HasInstance => instance.Exists();

    /// <summary><paramref name="world"/>'s registry, if it has loaded one.</summary>
    public static GameRoot? Of(World world) => InstanceIn(world) is { } root && root.Exists() ? root : null;

    /// <summary>Instantiates the registry asset once per world; the new object's registry becomes the instance.</summary>
    public static void Load()
    {
        var world = World.Current;
        var start = world.Local<StartState>();
        if (start.InitTry) return;
        start.InitTry = true;
        world.Assets.InstantiateAsync(AssetAddress, null, go =>
        {
            var root = go?.GetComponent<GameRoot>();
            if (!root.Exists())
            {
                // Nothing would ever start: the start fails as a start-up step's failure does.
                StartUpFailure.Report(world, new InvalidOperationException($"the registry asset '{AssetAddress}' could not be built"));
                return;
            }
            go!.Name = AssetAddress;
            instance = root;
            LocalizeExtention.SetHost(world, root);
        });
    }

    /// <summary>Loads the registry when nothing has tried yet; whether it exists.</summary>
    public static bool IsInit()
    {
        if (!HasInstance && !InitTry) Load();
        return HasInstance;
    }

    // ---- the registry as its world's text host ----

    bool ITextHost.IsHostAlive => this.Exists();
    Config.Language ITextHost.SavedLanguage => UserData.Language;
    void ITextHost.ReleaseHiddenPopups() => UISystem.ReleaseHiddenPopups();
    IReadOnlyList<ILocalizeRefresh> ITextHost.RefreshHolders() => UISystem.RefreshComponentList.ToArray();

    protected override void Start()
    {
        if (instance != this)
        {
            // A copy placed in a scene: boot the real registry and go.
            if (!HasInstance) Load();
            GameObject.Destroy();
            return;
        }
        var world = GameObject.World;
        StartCoroutine(StartUpFailure.Guard(new GameStartUp(this).Run(), e => StartUpFailure.Report(world, e)));
    }
}
