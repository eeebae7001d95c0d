namespace Kestavon.Foundation;

/// <summary>What the events' design tables must keep, checked by every table load (<see cref="TableLoader.Validate"/>):
/// the duel's duration and opponent levels, and the rewards of the shop rows sold as packages. The numbers the rules
/// need live here, beside the tables; the duel and the shop read them from here too.</summary>
public static class EventTableRules
{
    /// <summary>The seconds at the end of a duel in which the opponent gets no ordinary chances.</summary>
    public const int GoldGrabClosingSeconds = 65;

    /// <summary>Reward types of a package beyond the general ones: no adverts, and the starter package bought.</summary>
    public const int RewardNoAds = 1000, RewardStarter = 1001;
    /// <summary>The shop rows sold as packages, whose rewards must all be of a type a package grants.</summary>
    public static readonly int[] PackageRows = { 1100, 1200, 10001, 10002, 10003 };
    /// <summary>The reward types a package grants.</summary>
    public static readonly int[] PackageRewardTypes =
        { (int)Config.RewardType.Currency, (int)Config.RewardType.SkillItem, (int)Config.RewardType.PassiveSkill, RewardNoAds, RewardStarter };

    /// <summary>The duel's checks: an interval above 0 for every level 0 to rows − 1 and a duration above the closing
    /// seconds.</summary>
    public static void CheckGoldGrab(GoldGrabOpponentLevel? table, Define? define, List<string> errors)
    {
        // The rows as read: a table being loaded has no key index yet (the first row of a key wins, as in the index).
        int at = define?.mFirstKey.IndexOf("goldgrab_duration") ?? -1;
        if (at >= 0 && at < define!.mDataList.Count && define.mDataList[at] is { } row && row.value <= GoldGrabClosingSeconds)
            errors.Add(string.Format(CultureInfo.InvariantCulture,
                "Define.json: constant \"goldgrab_duration\", column 'value': {0} must be above {1} seconds", row.value, GoldGrabClosingSeconds));
        if (table == null) return;
        for (int i = 0; i < table.DataList.Count; i++)
        {
            var r = table.DataList[i];
            if (r.interval <= 0)
                errors.Add(string.Format(CultureInfo.InvariantCulture,
                    "GoldGrabOpponentLevel.json: row {0} (key {1}), column 'interval': {2} must be above 0", i, r.level, r.interval));
        }
        var levels = new HashSet<int>(table.DataList.Select(r => r.level));
        for (int level = 0; level < table.DataList.Count; level++)
            if (!levels.Contains(level))
                errors.Add(string.Format(CultureInfo.InvariantCulture,
                    "GoldGrabOpponentLevel.json: column 'level': level {0} has no row (levels run from 0 to {1})", level, table.DataList.Count - 1));
    }

    /// <summary>The shop's check: the rows sold as packages hold only rewards a package grants.</summary>
    public static void CheckShopPackages(ShopProduct? table, List<string> errors)
    {
        if (table == null) return;
        for (int i = 0; i < table.mDataList.Count; i++)
        {
            var row = table.mDataList[i];
            if (!PackageRows.Contains(row.idx)) continue;
            for (int k = 0; k < row.reward_type.Count; k++)
                if (!PackageRewardTypes.Contains(row.reward_type[k]))
                    errors.Add($"ShopProduct.json: row {i} (key {row.idx}), column 'reward_type': entry {k} is type {row.reward_type[k]}, which a package bought here never grants (types 1, 2, 5, 1000 and 1001)");
        }
    }
}
