using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

public class ShopSystem
{
    /// <summary>True when a product that removes interstitial adverts is owned.</summary>
    public ReactiveProperty<bool> NoInterstitialAds { get; } = new(false);
    public void Init() { }
    public void UpdateOneSecond() { }
}

public partial class ContentsOpenSystem
{
    public void Create() { }
    public void UnLoad() { }
}

public class PassSystem
{
    public int FirstStartChecks { get; private set; }
    public void FirstStartCheck() => FirstStartChecks++;
    public void Create() { }
    public void UpdateOneSecond() { }
}

public class TrainingSystem
{
    public void Create() { }
}

public partial class TowerRaceSystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

public partial class GoldGrabSystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

public partial class TreasureHunterSystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

public partial class EnergySystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

public partial class AttendanceSystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

/// <summary>The purchase facade on the registry object (stand-in).</summary>
public class InAppPurchaseManager : Component
{
    /// <summary>Product id of the speed-up product.</summary>
    public const string SpeedUp = "speed_up";
    public bool Initialised { get; private set; }
    public void Init() => Initialised = true;
}
