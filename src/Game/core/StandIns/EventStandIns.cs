using Kestavon.Engine;
using R3;

namespace Kestavon;

// Stand-ins of the events, economies and shop: only what the core calls; the events replace them.

/// <summary>The interstitial advert pacing held by the shop (stand-in).</summary>
public class InterAdData
{
    public bool IsContentsOpenShowAds;
    /// <summary>The running battle still counts toward interstitial pacing.</summary>
    public bool IsAddCountAdValue = true;
    public int ShowInterstitialCnt;
    public void SetAdCntValue(int amount) => ShowInterstitialCnt = Math.Max(0, ShowInterstitialCnt + amount);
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
    public int FirstStartChecks { get; private set; }
    public void FirstStartCheck() => FirstStartChecks++;
    public void Create() { }
    public void UpdateOneSecond() { }
}

public class TrainingSystem
{
    public enum TrainingType { BlockHpIncrease = 101, BlockAttackIncrease = 102 }

    public void Create() { }

    /// <summary>The sum of the bought training rows of a type (the rows up to the bought order).</summary>
    public int GetBuffValue(TrainingType type)
    {
        var table = Tables.Get<BlockTrainingInfo>();
        if (table == null) return 0;
        int bought = GameRoot.Instance.UserData.Newtrainingdatabuyorder.Value;
        int sum = 0;
        foreach (var row in table.mDataList)
            if (row.upgrade_order <= bought && row.training_type == (int)type) sum += row.value;
        return sum;
    }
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
