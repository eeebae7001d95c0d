using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon;

// Composition root: builds the registry's object for the world being booted. Only the composition root, the boot and
// the hosts reach the running registry or world through their static look-ups (list in root/GameRoot.cs).

/// <summary>The registry asset: the registry with its purchase facade and dispatcher, and its UI roots.</summary>
public static class GameRootAsset
{
    public const int MainCanvasSortingOrder = 100;

    /// <summary>Registers "GameRoot", the loading screen and the data assets the start-up creates.</summary>
    public static void Register(World world)
    {
        GameContent.Register(world);
        var assets = world.Assets;
        assets.RegisterPrefab(GameRoot.AssetAddress, Build);
        BattleAssets.Register(world);
        ScreenAssets.Register(world);
        PresentationAssets.Register(world);
        RewardFlightAssets.Register(assets);
        ServiceAssets.Register(assets);
        LobbyAssets.Register(world);
        TutorialAssets.Register(assets);
        if (!assets.HasData(nameof(Tables))) GameData.RegisterAssets(assets);
    }

    public static GameObject Build(Transform? parent)
    {
        // The registry's components come last, so that its fields see the children built here.
        var go = new GameObject(GameRoot.AssetAddress, parent);

        var mainCanvasGo = new GameObject("MainCanvas", go.Transform, rectTransform: true);
        var mainCanvas = mainCanvasGo.AddComponent<Canvas>();
        mainCanvas.SortingOrder = MainCanvasSortingOrder;
        // An overlay canvas under the registry does not fit itself: give it the logical screen.
        var screen = go.World.Screen;
        var rt = mainCanvasGo.RectTransform;
        rt.SizeDelta = new System.Numerics.Vector2(screen.Width, screen.Height);
        rt.LocalPosition = new System.Numerics.Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        var mainUi = Layer(mainCanvasGo.Transform, "MainUI");
        var hudUi = Layer(mainCanvasGo.Transform, "HUDUI");
        var dim = Layer(mainCanvasGo.Transform, "BasicDim");
        dim.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        dim.SetActive(false);
        var uiLock = Layer(mainCanvasGo.Transform, "UILock");
        uiLock.AddComponent<Image>().Color = Color.Clear;
        uiLock.SetActive(false);

        var worldCanvasGo = new GameObject("WorldCanvas", go.Transform, rectTransform: true);
        var worldCanvas = worldCanvasGo.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        // The labels over the field draw above its sprites (blocks, ground, enemies).
        worldCanvas.SortingOrder = 500;

#if KESTAVON_CHEATS
        // The developers' window itself is built by the start-up once the sprite atlases it draws with are painted.
        go.AddComponent<GestureDetector>();
#endif
        var debug = new GameObject("DebugObj", go.Transform);
        // The attribution service's listener: its answers gate the attribution events.
        _ = new GameObject(PluginSystem.SdkObjectName, go.Transform);
        go.AddComponent<FlurryObj>();

        go.AddComponent<InAppPurchaseManager>();
        var dispatcher = go.AddComponent<MainThreadDispatcher>();
        var root = go.AddComponent<GameRoot>();
        root.MainUITrans = mainUi.Transform;
        root.HUDUITrans = hudUi.Transform;
        root.MainCanvas = mainCanvas;
        root.WorldCanvas = worldCanvas;
        root.DebugObj = debug;
        root.BasicDim = dim;
        root.UILock = uiLock;
        root.MainThreadDispatcher = dispatcher;
        return go;
    }

    private static GameObject Layer(Transform parent, string name)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.Stretch();
        return go;
    }
}
