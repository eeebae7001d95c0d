/*
 * Builds the headless stage the UI tests run on, plus the screens and floating elements they open.
 * The constructor makes a world current, lays out its canvases, wires the registry to them and
 * then registers prefab factories by address. A test's Open<T> goes through OpenUI to the address
 * of the class, where the factory stored by Register builds the object; frames are then stepped
 * until the load callback hands over the screen. The address in a class's attribute must equal the
 * one it is registered under, or the load yields nothing.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Tests.Ui;

// Test screens: one class per case, each built at its own address.
[UIPath("Test/PopupA")] public class TestPopupA : CommonUIBase { }
[UIPath("Test/PopupB")] public class TestPopupB : CommonUIBase { }
[UIPath("Test/PopupC")] public class TestPopupC : CommonUIBase { }
[UIPath("Test/NoCanvas")] public class TestNoCanvas : CommonUIBase { }
[UIPath("Test/Page")] public class TestPage : CommonUIBase { }
[UIPath("Test/Overlay")] public class TestOverlay : CommonUIBase { }
[UIPath("Test/HudTop")] public class TestHudTop : CommonUIBase { }
[UIPath("Test/Animated")] public class TestAnimated : CommonUIBase { }
/// <summary>
/// The constructor registers no prefab at this address, so a load comes back empty until a test
/// registers one itself.
/// </summary>
[UIPath("Test/Missing")] public class TestMissing : UIBase { }
/// <summary>
/// An object is registered at this address, but it lacks this component, which makes it the case of
/// an asset that loads without the expected class.
/// </summary>
[UIPath("Test/WrongComponent")] public class TestWrongComponent : UIBase { }
[UIPath("Test/PageStageWorldMap")] public class PageStageWorldMap : UIBase { }
public class TestNoPath : UIBase { }

[FloatUIPath("Test/Float8")] [FloatingDepth(Config.FloatingUIDepth.RapidFireSkill)] public class TestFloat8 : Component { }
[FloatUIPath("Test/Float3")] [FloatingDepth(Config.FloatingUIDepth.HpProgress)] public class TestFloat3 : Component { }
[FloatUIPath("Test/Float7")] [FloatingDepth(Config.FloatingUIDepth.DoubleShot)] public class TestFloat7 : Component { }
/// <summary>
/// Has no depth attribute, which places its holder before the holders of those that have one.
/// </summary>
[FloatUIPath("Test/FloatNone")] public class TestFloatNone : Component { }

/// <summary>A top bar that records what it was asked to show.</summary>
public sealed class RecordingTopBar : HudCurrencyTop { }

/// <summary>A headless world with an overlay canvas, a screen registry on it with a lock screen, and the test
/// screens registered at their addresses.</summary>
public abstract class UiFixture : IDisposable
{

    protected UiFixture()
    {
        Host = new HeadlessHost();
        // Must come before the objects below are created: the registry takes World.Current, while
        // CountOf and the prefab registration use Host.World, so both must be the same world.
        Host.World.MakeCurrent();
        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        Canvas = canvasGo.Transform;
        var main = new GameObject("MainUI", Canvas, rectTransform: true);
        main.RectTransform.Stretch();
        var hud = new GameObject("HUDUI", Canvas, rectTransform: true);
        hud.RectTransform.Stretch();
        LockScreen = new GameObject("UILock", Canvas, rectTransform: true);
        LockScreen.SetActive(false);
        Ui = new UISystem(World.Current);
        Ui.SetMainUI(main.Transform);
        Ui.SetHudUI(hud.Transform);
        Ui.LockScreen = LockScreen;
        var worldGo = new GameObject("WorldCanvas", null, rectTransform: true);
        var world = worldGo.AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        Ui.SetWorldCanvas(world);

        var barGo = new GameObject("TopBar", Canvas, rectTransform: true);
        TopBar = barGo.AddComponent<RecordingTopBar>();
        WorldServices.CurrencyTop = () => TopBar;

        var assets = Host.World.Assets;
        // The flags differ between popups A, B and C, so the top bar's state tells which of them
        // it is following.
        Register<TestPopupA>("Test/PopupA", UIBaseType.Popup, UIBase.ShowFlag.Coin);
        Register<TestPopupB>("Test/PopupB", UIBaseType.Popup, UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy);
        Register<TestPopupC>("Test/PopupC", UIBaseType.Popup, UIBase.ShowFlag.Setting);
        Register<TestNoCanvas>("Test/NoCanvas", UIBaseType.Popup, UIBase.ShowFlag.None, canvas: false);
        Register<TestPage>("Test/Page", UIBaseType.Page, UIBase.ShowFlag.Profile);
        Register<TestOverlay>("Test/Overlay", UIBaseType.OverlayPopup, UIBase.ShowFlag.AdTicket);
        Register<TestHudTop>("Test/HudTop", UIBaseType.HUDTop, UIBase.ShowFlag.None);
        Register<TestAnimated>("Test/Animated", UIBaseType.Popup, UIBase.ShowFlag.Coin, animated: true);
        Register<PageStageWorldMap>("Test/PageStageWorldMap", UIBaseType.Page, UIBase.ShowFlag.None);
        assets.RegisterPrefab("Test/WrongComponent", p => new GameObject("Wrong", p, rectTransform: true));
        // Each lambda keeps the type of its own loop pass, so one body serves four addresses and
        // adds the right component when the load runs later.
        foreach (var (address, type) in new[] { ("Test/Float8", typeof(TestFloat8)), ("Test/Float3", typeof(TestFloat3)),
                     ("Test/Float7", typeof(TestFloat7)), ("Test/FloatNone", typeof(TestFloatNone)) })
            assets.RegisterPrefab(address, p =>
            {
                var go = new GameObject(type.Name, p, rectTransform: true);
                go.AddComponent(type);
                return go;
            });
    }

    protected HeadlessHost Host { get; }
    protected GameServices WorldServices => GameServices.Of(Host.World);
    protected Transform Canvas { get; }
    protected GameObject LockScreen { get; }
    protected UISystem Ui { get; }
    protected RecordingTopBar TopBar { get; }

    /// <summary>
    /// Stores a factory and builds nothing yet; the lambda runs when the address is instantiated.
    /// The animated variant also gets a close button and a popup animator, while screens without an
    /// animator finish showing and hiding at once.
    /// </summary>
    protected void Register<T>(string address, UIBaseType type, UIBase.ShowFlag flags, bool canvas = true, bool animated = false)
        where T : UIBase, new()
    {
        Host.World.Assets.RegisterPrefab(address, parent =>
        {
            var ui = ScreenKit.Root<T>(typeof(T).Name, parent, type, canvas);
            ui.CurrencyToShow = flags;
            var panel = ScreenKit.Node(ui.Transform, "Panel", Vector2.Zero, new Vector2(600, 400));
            panel.AddComponent<Image>();
            if (animated)
            {
                var close = ScreenKit.Node(panel.Transform, "Close", new Vector2(250, 150), new Vector2(80, 80));
                close.AddComponent<Image>();
                ui.closeBtn = close.AddComponent<Button>();
                ScreenKit.PopupAnimator(ui, panel.Transform);
            }
            return ui.GameObject;
        });
    }

    /// <summary>Opens <typeparamref name="T"/> and steps until it has loaded.</summary>
    protected T Open<T>(Action? onClose = null) where T : UIBase
    {
        T? got = null;
        Ui.OpenUI<T>(s => got = s, onClose);
        // Fails with the class name when the load callback never comes, so a missing registration
        // shows up here and not as a null later on.
        Assert.True(Host.StepUntil(() => got != null, 10), $"{typeof(T).Name} did not open");
        return got!;
    }

    protected static int Order(UIBase ui) => ui.ScreenCanvas!.SortingOrder;

    /// <summary>
    /// Counts inactive objects too, so a hidden duplicate cannot slip past.
    /// </summary>
    protected int CountOf<T>() where T : class => Host.World.FindObjectsOfType<T>(includeInactive: true).Count;

    public void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
