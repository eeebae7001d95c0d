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

/// <summary>Pooled visual effects (stand-in).</summary>
public class EffectSystem
{
    public void Clear() { }
}

/// <summary>Damage numbers (stand-in).</summary>
public class DamageTextSystem
{
    public void Create() { }
}

/// <summary>The lobby's currency top bar (stand-in): a screen with the icon nodes reward flights travel to.</summary>
public class HudCurrencyTop : Component
{
    public Transform? SilverCoinIconTr;
    public Transform? JellyIconTr;
    public Transform? EnergyIconTr;
    public Transform? AdTicketIconTr;
}

/// <summary>The material asset (stand-in).</summary>
public sealed class Materials : SingletonAsset<Materials>, ILoader
{
    public void Load() { }
}

/// <summary>The sound asset (stand-in): the options' music and effect switches.</summary>
public sealed class SoundPlayer : SingletonAsset<SoundPlayer>, ILoader
{
    /// <summary>Parent node of the sound sources.</summary>
    public Transform? Root;
    public bool soundon = true;
    public bool BgmOn { get; private set; } = true;

    public void Load() { }
    public void BgmSwitch(bool on) => BgmOn = on;
}

/// <summary>Sprite atlas loading (stand-in): paints the atlases of the recipe files once; the graphics option
/// does not change which atlases load.</summary>
public static class AtlasManager
{
    public static bool Initialised { get; private set; }
    public static void Init() => Initialised = true;

    public static void ReLoad(bool slowGraphic)
    {
        if (SpriteAtlases.AtlasNames.Any()) return;
        SpriteAtlases.LoadDirectory(Path.Combine(Application.ContentPath, "sprites"));
        SpriteAtlases.Build();
        Log.Info($"sprite atlases painted in {SpriteAtlases.LastBuildMilliseconds:F0} ms");
    }
}

public static class UiStandInAssets
{
    /// <summary>Registers the data assets the start-up creates before the tables.</summary>
    public static void Register(AssetRegistry assets)
    {
        assets.RegisterData(nameof(Materials), () => new Materials());
        assets.RegisterData(nameof(SoundPlayer), () => new SoundPlayer());
    }
}
