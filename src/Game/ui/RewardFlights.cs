using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The flying reward objects: where they are placed and how one is built and started. A flight only shows
/// a reward already granted; it never changes what the player has.</summary>
public static class RewardFlights
{
    /// <summary>The node flights are placed under: the screen registry's root, or <paramref name="mainUi"/> while the
    /// screen registry has none yet.</summary>
    public static Transform? Parent(UISystem screens, Transform? mainUi)
    {
        var ui = screens.UIRootT;
        return ui.Exists() ? ui : mainUi;
    }

    /// <summary>Builds one flying object in <paramref name="world"/>, places it under the node <paramref name="parent"/>
    /// gives once it is built, and starts it. When the object cannot be built, <paramref name="onEnd"/> still runs (on the frame the build failed), so nothing
    /// waiting on the flight is left hanging.</summary>
    public static void Launch(World world, Func<Transform?> parent, Vector3 worldStartPos, Vector3 worldMiddlePos, Vector3 worldEndPos,
        int goodsType, int goodsIdx, int goodsGrade, double goodsCnt, Action? onEnd, float delay, string viewText,
        bool underOrder, string ani, bool iscurrencytext)
    {
        bool currency = goodsType is (int)Config.RewardType.Currency or (int)Config.RewardType.SkillItem or (int)Config.RewardType.PassiveSkill;
        string address = currency ? RewardFlightAssets.RewardEffect : RewardFlightAssets.GoodsEffect;
        world.Assets.InstantiateAsync(address, null, go =>
        {
            if (!go.Exists())
            {
                Log.Error($"the reward flight '{address}' could not be built; the reward was granted without it");
                onEnd?.Invoke();
                return;
            }
            var node = parent();
            if (node.Exists()) go.Transform.SetParent(node, false);
            if (currency) go.GetComponent<CurrencyEffect>()?.Set(goodsIdx, goodsCnt, worldStartPos, worldEndPos, onEnd, delay, iscurrencytext, goodsType);
            else go.GetComponent<GoodEffect>()?.Set(worldStartPos, worldMiddlePos, worldEndPos, goodsType, goodsIdx, goodsGrade, goodsCnt, onEnd, delay, viewText, false, ani);
            var canvas = go.GetComponent<Canvas>();
            if (underOrder && canvas.Exists()) canvas.SortingOrder = UISystem.START_EFFECT_SORTING_NUMBER;
        });
    }

    /// <summary>The amount text of a reward.</summary>
    public static string CountText(World world, int rewardtype, int rewardidx, double value) => rewardtype switch
    {
        (int)Config.RewardType.Currency => KvUtility.CalculateMoneyToString(value),
        (int)Config.RewardType.EnergyMaxTime => Tables.Get<Localize>().GetString(world, string.Format(CultureInfo.InvariantCulture, "str_energy_desc_{0}", rewardidx)),
        _ => value.ToString(CultureInfo.InvariantCulture),
    };
}
