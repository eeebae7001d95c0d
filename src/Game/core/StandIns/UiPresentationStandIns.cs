using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the UI framework: only what the registry calls; the UI framework replaces them.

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
