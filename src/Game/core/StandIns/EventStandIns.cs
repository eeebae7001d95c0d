using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

/// <summary>The interstitial advert pacing held by the shop (stand-in).</summary>
public class InterAdData
{
    public bool IsContentsOpenShowAds;
}

public class ShopSystem
{
    public InterAdData InterAdData { get; } = new();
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
    public void Create() { }

    /// <summary>Counts one kill for the pass (stand-in: no pass season runs).</summary>
    public void KillEnemyCountCheck(System.Numerics.Vector3 position) { _ = position; }
    public void UpdateOneSecond() { }
}

public class TrainingSystem
{
    public enum TrainingType { BlockHpIncrease = 101, BlockAttackIncrease = 102 }

    public void Create() { }

    /// <summary>The sum of the bought training rows of a type (the rows up to the bought order).</summary>
    public int GetBuffValue(TrainingType type) =>
        Tables.Get<BlockTrainingInfo>()?.GetBuffValue((int)type, GameRoot.Instance.UserData.Newtrainingdatabuyorder.Value) ?? 0;

    /// <summary>The sum of a type's training rows up to a level (table rows only, not purchases).</summary>
    public int GetLevelBuffValue(TrainingType type, int level) =>
        Tables.Get<BlockTrainingInfo>()?.GetLevelBuffValue((int)type, level) ?? 0;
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
