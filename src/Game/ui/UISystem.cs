using System.Reflection;
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>
/// The registry of screens. A screen is opened by its class: the class's <see cref="UIPathAttribute"/> names the
/// asset, which is instantiated once, cached per class, shown, given a drawing order in its type's band (100
/// apart, in opening order) and pushed on the opened stack whose top decides the currency top bar; a one-shot
/// close hook undoes all of it when the screen hides. Floating in-battle elements live in one holder per class,
/// ordered by the class's <see cref="FloatingDepthAttribute"/>.
/// </summary>
public class UISystem
{
    /// <summary>The canvas order of reward flights drawn over the screens: the full-screen band's start, so they
    /// pass over every popup.</summary>
    public const int START_EFFECT_SORTING_NUMBER = 30000;
    public const int SortingStep = 100;
    /// <summary>Event stages are numbered above this; their screens may have an event address of their own.</summary>
    public const int EventStageBase = 10000;

    public static readonly IReadOnlyDictionary<UIBaseType, int> BaseSortingOrder = new Dictionary<UIBaseType, int>
    {
        [UIBaseType.Page] = 0,
        [UIBaseType.HUDBottom] = 5000,
        [UIBaseType.Ingame] = 10000,
        [UIBaseType.Popup] = 15000,
        [UIBaseType.HUDTop] = 20000,
        [UIBaseType.OverlayPopup] = 25000,
        [UIBaseType.Fullscreen] = START_EFFECT_SORTING_NUMBER,
    };

    // ---- what the registry of screens uses: the world it builds them in ----
    private readonly World _world;

    public UISystem(World world) { _world = world; }


    public Transform? UIRootT { get; private set; }
    public Transform? HUDUIRootT { get; private set; }
    public Canvas? WorldCanvas { get; private set; }
    /// <summary>The full-screen input blocker: on while a screen loads, off when it starts to show.</summary>
    public GameObject? LockScreen { get; set; }

    /// <summary>Screens by class; a null entry marks a class whose screen is still loading (the null tests on entries
    /// ask for that mark, not whether a screen exists).</summary>
    private readonly Dictionary<Type, UIBase?> cachedUIs = new();
    private readonly Dictionary<Type, GameObject> cachedIngameUITrans = new();
    private readonly Dictionary<UIBaseType, List<UIBase>> openedUIMap = new();
    private readonly List<UIBase> lastOpenedUI = new();
    private readonly List<IScreenAction> screenActionList = new();
    /// <summary>Requests made while their class was still loading; they run when it opens.</summary>
    private readonly Dictionary<Type, OpenRequest> pendingOpens = new();

    /// <summary>Screens are kept when hidden (off on devices with 2 GB of memory or less).</summary>
    public bool CacheMode { get; set; } = true;
    public Type? LoadWaitUI { get; private set; }
    private Action<UIBase>? OnLoadWait;
    public bool backButtonEnable = true;
    /// <summary>Text holders refreshed after a language change.</summary>
    public List<ILocalizeRefresh> RefreshComponentList { get; } = new();
    public Action? MainReturnAction;

    private sealed class OpenRequest
    {
        public Action<UIBase>? OnLoad;
        public Action? OnClose;
        public bool Caching;
    }

    // ---- set-up ----

    public void SetMainUI(Transform? root) => UIRootT = root;
    public void SetHudUI(Transform? root) => HUDUIRootT = root;
    public void SetWorldCanvas(Canvas? canvas) => WorldCanvas = canvas;

    // ---- read-outs ----

    /// <summary>The opened stack, bottom first; its last element is the top screen.</summary>
    public IReadOnlyList<UIBase> OpenedStack => lastOpenedUI;
    public IReadOnlyList<UIBase> SortingList(UIBaseType type) => openedUIMap.TryGetValue(type, out var l) ? l : Array.Empty<UIBase>();
    public bool IsLoading<T>() where T : UIBase => cachedUIs.TryGetValue(typeof(T), out var v) && v == null;
    public int CachedCount => cachedUIs.Count;
    public int FloatingHolderCount => cachedIngameUITrans.Count;

    public static UIPathAttribute? PathOf(Type type) =>
        type.GetCustomAttributes<UIPathAttribute>(false).FirstOrDefault() ?? type.GetCustomAttributes<UIPathAttribute>(true).FirstOrDefault();

    public string GetUIPath<T>() => PathOf(typeof(T))?.Path ?? string.Empty;

    // ---- opening ----

    /// <summary>Opens the screen of class <typeparamref name="T"/>. <paramref name="OnLoad"/> gets the screen once it is
    /// activated, sorted and stacked; <paramref name="OnClose"/> runs once when this opening hides. The work may end in a
    /// later frame. A request made while the class is still loading is kept and runs when it opens.</summary>
    public void OpenUI<T>(Action<T>? OnLoad = null, Action? OnClose = null, bool caching = true, int targetEventStage = -1) where T : UIBase
    {
        var type = typeof(T);
        var request = new OpenRequest
        {
            OnLoad = OnLoad == null ? null : ui => OnLoad((T)ui),
            OnClose = OnClose,
            Caching = caching,
        };

        // A cached screen destroyed behind the registry's back (with its scene) is built again.
        if (cachedUIs.TryGetValue(type, out var cached) && cached != null && !cached.Exists()) cachedUIs.Remove(type);
        if (cachedUIs.TryGetValue(type, out cached))
        {
            if (cached != null) { LoadComplete(type, request); return; }
            // Still loading: keep this request with the one under way.
            if (pendingOpens.TryGetValue(type, out var pending))
            {
                pending.OnLoad += request.OnLoad;
                pending.OnClose += request.OnClose;
            }
            else pendingOpens[type] = request;
            return;
        }

        string? path = null;
        bool eventPath = false;
        UIPathAttribute? normal = null;
        bool eventMode = targetEventStage > EventStageBase && type.GetCustomAttributes<UIEventPathAttribute>(false).Any();
        foreach (var attr in type.GetCustomAttributes(false))
        {
            if (attr is UIPathAttribute p) { normal = p; path = p.Path; break; }
            if (eventMode && attr is UIEventPathAttribute e)
            {
                path = string.Format(System.Globalization.CultureInfo.InvariantCulture, e.Path, targetEventStage);
                eventPath = true;
                break;
            }
        }
        if (path == null && (normal = PathOf(type)) != null) path = normal.Path;
        if (path == null)
        {
            Log.Error("UIBase::OpenUI don't find UIPathAttribute. plz attach them");
            return;
        }

        pendingOpens[type] = request;
        LoadAndAttach(type, path, () => eventPath ? UIRootT : ParentFor(normal!.Hud, normal.World), "OpenUI", null);
    }

    /// <summary>Instantiates the screen of <paramref name="type"/> at <paramref name="path"/>, caches it under its
    /// root (deactivated) and runs the open requests that waited for it. The class counts as loading until then; a
    /// load whose result is no screen frees the class for another try.</summary>
    private void LoadAndAttach(Type type, string path, Func<Transform?> parent, string caller, Action<UIBase?>? onLoad)
    {
        cachedUIs[type] = null;
        _world.Assets.InstantiateAsync(path, null, go =>
        {
            if (!cachedUIs.TryGetValue(type, out var entry) || entry != null)
            {
                // The registry was emptied while this load ran: the result belongs to nobody.
                if (go.Exists()) Release(go);
                return;
            }
            var ui = Attach(go, parent(), type);
            if (!ui.Exists())
            {
                cachedUIs.Remove(type);
                pendingOpens.Remove(type);
                Log.Error($"UIBase::{caller} don't load uiBase type: {type.Name} ('{path}' gave no screen)");
            }
            else cachedUIs[type] = ui;
            onLoad?.Invoke(ui);
            if (ui.Exists() && pendingOpens.Remove(type, out var req)) LoadComplete(type, req);
        });
    }

    private Transform? ParentFor(bool hud, bool world) =>
        hud ? HUDUIRootT : world ? (WorldCanvas.Exists() ? WorldCanvas.Transform : null) : UIRootT;

    /// <summary>Places a fresh instance under its root, deactivated; its component of <paramref name="type"/>, or
    /// nothing (the object is released then).</summary>
    private static UIBase? Attach(GameObject? go, Transform? parent, Type type)
    {
        if (!go.Exists()) return null;
        if (parent.Exists()) go.Transform.SetParent(parent, false);
        var ui = go.GetComponent(type) as UIBase;
        if (!ui.Exists())
        {
            Release(go);
            return null;
        }
        go.SetActive(false);
        return ui;
    }

    private void LoadComplete(Type type, OpenRequest request)
    {
        if (!cachedUIs.TryGetValue(type, out var ui) || !ui.Exists())
        {
            Log.Error("UIBase::OpenUI don't load uiBase type: " + type.Name);
            return;
        }
        var go = ui.GameObject;
        // A screen opened again while its hide still plays ends that hide now, so this opening shows it afresh.
        if (go.ActiveSelf && ui.GetLastUIState == UIBase.LastUIState.OnHideBefore) ui.OnHideAfter();
        bool wasOpen = go.ActiveSelf && ui.OnUIHide != null;
        if (!go.ActiveSelf && LockScreen.Exists()) LockScreen.SetActive(true);
        ui.OnUIShowBefore = () => { if (LockScreen.Exists()) LockScreen.SetActive(false); };
        ui.Show();
        go.SetActive(true);
        var canvas = ui.ScreenCanvas;
        if (canvas.Exists()) canvas.OverrideSorting = true;
        AddToSortingOrder(ui);
        AddToOpenedStack(ui);

        // A screen opened again while open keeps the earlier opening's close callbacks.
        ui.OpenCloseCallbacks = wasOpen ? ui.OpenCloseCallbacks + request.OnClose : request.OnClose;
        InstallCloseHook(type, ui, request.Caching);
        ui.CustomSortingOrder();

        if (LoadWaitUI != null && LoadWaitUI == ui.GetType())
        {
            var wait = OnLoadWait;
            OnLoadWait = null;
            wait?.Invoke(ui);
        }
        request.OnLoad?.Invoke(ui);
    }

    private void InstallCloseHook(Type type, UIBase ui, bool caching)
    {
        void RunClose()
        {
            var close = ui.OpenCloseCallbacks;
            ui.OpenCloseCallbacks = null;
            close?.Invoke();
        }

        bool cached = CacheMode && caching;
        switch (ui.UIType)
        {
            case UIBaseType.Page:
                if (ui is IScreenAction sa && !screenActionList.Contains(sa)) screenActionList.Add(sa);
                ui.OnUIHide = () =>
                {
                    RunClose();
                    if (ui is IScreenAction a) screenActionList.Remove(a);
                    RemoveFromSortingOrder(ui);
                    RemoveOpenedStack(ui);
                    IsMainActive();
                };
                break;
            case UIBaseType.Popup:
            case UIBaseType.Fullscreen:
            {
                if (ui.UIType == UIBaseType.Fullscreen && ui.ScreenCanvas is { } c) c.OverrideSorting = true;
                ui.ReOderParticleInUIBase();
                if (!cached) ui.OnUIHideAfter += () => Release(ui.GameObject);
                backButtonEnable = false;
                ui.OnUIShowAfter -= BackButtonEnabled;
                ui.OnUIShowAfter += BackButtonEnabled;
                ui.OnUIHide = () =>
                {
                    if (!cached && cachedUIs.TryGetValue(type, out var v) && v == ui) cachedUIs.Remove(type);
                    ui.OnUIShowAfter -= BackButtonEnabled;
                    RemoveFromSortingOrder(ui);
                    RemoveOpenedStack(ui);
                    calculateHUDAction();
                    RunClose();
                    IsMainActive();
                };
                break;
            }
            case UIBaseType.OverlayPopup:
                ui.OnUIHide = () =>
                {
                    RemoveFromSortingOrder(ui);
                    RemoveOpenedStack(ui);
                    RunClose();
                    IsMainActive();
                };
                break;
            default:
                ui.OnUIHide = () =>
                {
                    RemoveFromSortingOrder(ui);
                    RemoveOpenedStack(ui);
                    RunClose();
                };
                break;
        }
    }

    /// <summary>The cached screen of <typeparamref name="T"/>; with <paramref name="onLoadWait"/> and none loaded yet, the
    /// callback runs once with the screen when the class next finishes opening.</summary>
    public T? GetUI<T>(Action<UIBase>? onLoadWait = null) where T : UIBase
    {
        if (cachedUIs.TryGetValue(typeof(T), out var ui) && ui.Exists()) return (T)ui;
        if (onLoadWait == null) return null;
        LoadWaitUI = typeof(T);
        OnLoadWait += onLoadWait;
        return null;
    }

    public void CloseUI<T>() where T : UIBase
    {
        if (cachedUIs.TryGetValue(typeof(T), out var ui) && ui.Exists()) ui.Hide();
    }

    /// <summary>Instantiates and caches a screen class without showing it; a class already known is left alone.</summary>
    public void PreLoadUI(Type type, Action<UIBase?>? OnLoad = null)
    {
        var attr = PathOf(type);
        if (attr == null || cachedUIs.ContainsKey(type)) return;
        LoadAndAttach(type, attr.Path, () => ParentFor(attr.Hud, attr.World), "PreLoadUI", OnLoad);
    }

    /// <summary>Releases every screen and floating element and empties the registry. With
    /// <paramref name="keepWorldMap"/> the world-map page's object is kept (but forgotten).</summary>
    public void UnLoadUIAll(bool keepWorldMap = false)
    {
        foreach (var ui in cachedUIs.Values)
        {
            if (!ui.Exists()) continue;
            if (keepWorldMap && ui.GameObject.Name.Contains("PageStageWorldMap", StringComparison.Ordinal)) continue;
            Release(ui.GameObject);
        }
        cachedUIs.Clear();
        pendingOpens.Clear();
        foreach (var holder in cachedIngameUITrans.Values)
        {
            if (!holder.Exists()) continue;
            foreach (var child in holder.Transform.Children.ToArray()) Release(child.GameObject);
            holder.Destroy();
        }
        cachedIngameUITrans.Clear();
        screenActionList.Clear();
        openedUIMap.Clear();
        lastOpenedUI.Clear();
        if (LockScreen.Exists()) LockScreen.SetActive(false);
        SoundPlayer.Instance?.SetBGMVolume(-1);
    }

    private static void Release(GameObject go)
    {
        if (!go.Exists()) return;
        if (!go.World.Assets.ReleaseInstance(go)) go.Destroy();
    }

    // ---- sorting and the opened stack ----

    public void AddToSortingOrder(UIBase ui)
    {
        if (!openedUIMap.TryGetValue(ui.UIType, out var list)) openedUIMap[ui.UIType] = list = new List<UIBase>();
        if (!list.Contains(ui)) list.Add(ui);
        CalculateSortingOrder(ui.UIType);
    }

    public void RemoveFromSortingOrder(UIBase ui)
    {
        if (!openedUIMap.TryGetValue(ui.UIType, out var list)) return;
        list.Remove(ui);
        CalculateSortingOrder(ui.UIType);
    }

    public void CalculateSortingOrder(UIBaseType type)
    {
        if (!openedUIMap.TryGetValue(type, out var list)) return;
        int order = BaseSortingOrder.TryGetValue(type, out var b) ? b : 0;
        List<UIBase>? inactive = null;
        foreach (var ui in list)
        {
            if (!ui.Exists()) continue;
            if (!ui.GameObject.ActiveSelf) { (inactive ??= new()).Add(ui); continue; }
            var canvas = ui.ScreenCanvas;
            if (!canvas.Exists()) continue;
            canvas.SortingOrder = order;
            order += SortingStep;
        }
        if (inactive != null) foreach (var ui in inactive) list.Remove(ui);
    }

    /// <summary>Puts the screen on top of the opened stack (a screen opened again moves up, it is not listed twice)
    /// and lets it set the top bar.</summary>
    public void AddToOpenedStack(UIBase ui)
    {
        lastOpenedUI.Remove(ui);
        lastOpenedUI.Add(ui);
        ui.CurrencyTopShow();
    }

    public void RemoveOpenedStack(UIBase ui)
    {
        lastOpenedUI.Remove(ui);
        if (lastOpenedUI.Count > 0) lastOpenedUI[^1].CurrencyTopShow();
    }

    public void BackButtonEnabled() => backButtonEnable = true;

    // ---- floating in-battle elements ----

    public static int GetDepth(Type type) => type.GetCustomAttribute<FloatingDepthAttribute>(false)?.depth ?? 0;

    /// <summary>Instantiates one element of <typeparamref name="T"/> under its holder and hands its component over.</summary>
    public void LoadFloatingUI<T>(Action<T>? onSuccess, bool caching = false, float scale = 1f) where T : Component
    {
        var type = typeof(T);
        if (caching && cachedIngameUITrans.TryGetValue(type, out var existing) && existing.Exists() && existing.Transform.ChildCount > 0)
        {
            existing.Transform.SetAsLastSibling();
            var first = existing.Transform.GetChild(0).GameObject.GetComponent<T>();
            if (first != null) onSuccess?.Invoke(first);
            return;
        }
        var attr = type.GetCustomAttributes<FloatUIPathAttribute>(false).FirstOrDefault();
        if (attr == null) return;
        _world.Assets.InstantiateAsync(attr.Path, null, go =>
        {
            if (!go.Exists()) return;
            if (!cachedIngameUITrans.TryGetValue(type, out var holder) || !holder.Exists())
            {
                var parent = attr.World ? (WorldCanvas.Exists() ? WorldCanvas.Transform : null) : UIRootT;
                holder = new GameObject(type.FullName ?? type.Name, parent, rectTransform: true);
                holder.Transform.Position = System.Numerics.Vector3.Zero;
                holder.Transform.LocalScale = new System.Numerics.Vector3(scale, scale, scale);
                cachedIngameUITrans[type] = holder;
                UpdateFloatingUIDepth();
            }
            go.Transform.SetParent(holder.Transform, false);
            var comp = go.GetComponent<T>();
            if (comp != null) onSuccess?.Invoke(comp);
        });
    }

    public GameObject? GetFloatingHolder<T>() => cachedIngameUITrans.TryGetValue(typeof(T), out var h) && h.Exists() ? h : null;

    public void SetFloatingUIActiveAll(bool value)
    {
        foreach (var holder in cachedIngameUITrans.Values)
            if (holder.Exists()) holder.SetActive(value);
    }

    /// <summary>Moves the holders with a depth to the end of their parents' children, deepest last (drawn on top).</summary>
    public void UpdateFloatingUIDepth()
    {
        foreach (var (type, holder) in cachedIngameUITrans.Where(p => p.Value.Exists() && GetDepth(p.Key) > 0)
                     .OrderBy(p => GetDepth(p.Key)).ToList())
            holder.Transform.SetAsLastSibling();
    }

    // ---- language refresh ----

    public void AddLocalizeRefresh(ILocalizeRefresh refresher)
    {
        if (!RefreshComponentList.Contains(refresher)) RefreshComponentList.Add(refresher);
    }

    public void RemoveLocalizeRefresh(ILocalizeRefresh refresher) => RefreshComponentList.Remove(refresher);

    /// <summary>Lets go of the hidden popups kept for reuse, as a registry without the cache does when they close: the
    /// next opening builds each again, in the player's language of then.</summary>
    public void ReleaseHiddenPopups()
    {
        foreach (var (type, ui) in cachedUIs.ToArray())
        {
            if (!ui.Exists() || ui.GameObject.ActiveSelf || lastOpenedUI.Contains(ui)) continue;
            if (ui.UIType is not (UIBaseType.Popup or UIBaseType.Fullscreen)) continue;
            cachedUIs.Remove(type);
            Release(ui.GameObject);
        }
    }

    // ---- HUD actions (no listener exists in the game; kept for screens that will implement one) ----

    /// <summary>The close hooks' return to the main screen: no popup list is kept, so it always runs the main
    /// return action (which nothing sets yet).</summary>
    public bool IsMainActive()
    {
        MainReturnAction?.Invoke();
        return true;
    }

    public void calculateHUDAction()
    {
        ScreenAction(true, UIBase.HUDType.All);
        ScreenTopOn(false, UIBase.HUDType.All);
    }

    public void ScreenAction(bool value, UIBase.HUDType type)
    {
        foreach (var l in screenActionList.ToArray())
            if (l.HudType.Contains(type)) l.ScreenAction(value);
    }

    public void ScreenTopOn(bool value, UIBase.HUDType type)
    {
        foreach (var l in screenActionList.ToArray())
            if (l.HudType.Contains(type)) l.ScreenTopOn(value);
    }
}
