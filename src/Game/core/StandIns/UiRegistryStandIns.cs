using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the UI framework: only what the registry calls; the UI framework replaces them.

/// <summary>The screen registry (stand-in): keeps the UI roots and opens screens by class from their address.</summary>
public class UISystem
{
    public Transform? MainUI { get; private set; }
    public Transform? HudUI { get; private set; }
    public Canvas? WorldCanvas { get; private set; }
    /// <summary>The invisible input lock screen.</summary>
    public GameObject? UILock { get; set; }
    /// <summary>Screens are kept when closed (devices with more than 2 GB).</summary>
    public bool CacheMode { get; set; }
    /// <summary>Text holders that re-localise when the language changes.</summary>
    public List<ILocalizeRefresh> RefreshComponentList { get; } = new();

    public void SetMainUI(Transform? root) => MainUI = root;
    public void SetHudUI(Transform? root) => HudUI = root;
    public void SetWorldCanvas(Canvas? canvas) => WorldCanvas = canvas;

    /// <summary>The asset address of a screen class: "UI/" followed by the class name.</summary>
    public string GetUIPath<T>() => "UI/" + typeof(T).Name;

    /// <summary>Instantiates the screen's asset under the main UI root and hands its component over when loaded.</summary>
    public void OpenUI<T>(Action<T>? onLoaded) where T : class
    {
        World.Current.Assets.InstantiateAsync(GetUIPath<T>(), MainUI, go =>
        {
            var screen = go?.GetComponent<T>();
            if (screen != null) onLoaded?.Invoke(screen);
        });
    }

    public int GetOpenPopupCount() => 0;

    public void UnLoadUIAll(bool nextStage) { }
}

/// <summary>The lobby's currency top bar (stand-in): a screen with the icon nodes reward flights travel to.</summary>
public class HudCurrencyTop : Component
{
    public Transform? SilverCoinIconTr;
    public Transform? JellyIconTr;
    public Transform? EnergyIconTr;
    public Transform? AdTicketIconTr;
}
