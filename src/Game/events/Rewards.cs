using Kestavon.Foundation;

namespace Kestavon.Events;

/// <summary>How a reward reaches the player's record.</summary>
public enum GrantAs
{
    /// <summary>Into the record at once, as it is: coins and tickets, skill items, an unlimited-energy item (which
    /// opens its announcement or extends a running window). The top bar follows when a flight lands.</summary>
    Item,
    /// <summary>As a reward row of the reward table gives it: currencies with the top bar brought up to date at once,
    /// a first skill item or passive skill and a block through the popup that announces them (which hands them over),
    /// an unlimited-energy window extended by its row's seconds. A reward without a row gives nothing.</summary>
    RewardRow,
}

/// <summary>
/// The one way a reward is given: coins, tickets, energy, skill items, energy windows, and each reward of a package or
/// an event. The grant writes the record and marks the save (a caller that must know the save is on disk writes it
/// itself, as <see cref="ShopSystem.GrantOrder"/> does); what the player sees comes after it, from
/// <see cref="RewardShow"/>, which only presents what was granted.
/// </summary>
public static class Rewards
{
    /// <summary>Gives <paramref name="amount"/> of reward (<paramref name="rewardType"/>, <paramref name="rewardIdx"/>)
    /// to the player of <paramref name="root"/>, as <paramref name="how"/> says. True when a flight of
    /// <see cref="RewardShow"/> is to show it; false when a popup announces it instead or nothing was given.</summary>
    public static bool Grant(GameRoot root, int rewardType, int rewardIdx, double amount, GrantAs how = GrantAs.Item)
    {
        var user = root.UserData;
        if (how == GrantAs.Item)
        {
            user.SetReward(rewardType, rewardIdx, amount, false, Config.CurrencyUsage.None);
            return true;
        }
        var row = Tables.Get<RewardTypeInfo>()?.GetData((rewardType, rewardIdx));
        if (row == null) return false;
        int count = (int)amount;
        switch ((Config.RewardType)row.type)
        {
            case Config.RewardType.Currency:
                user.SetReward(row.type, row.idx, count, true, Config.CurrencyUsage.None);
                return true;
            case Config.RewardType.SkillItem:
            case Config.RewardType.PassiveSkill:
            {
                bool passive = row.type == (int)Config.RewardType.PassiveSkill;
                var counter = passive ? Config.RecordCountKeys.NewBuffPopup : Config.RecordCountKeys.NewSkillPopup;
                if (user.GetRecordCount(counter, row.idx) == 0)
                {
                    // The first one of its kind: the unlock popup shows it and hands it over.
                    user.AddRecordCount(counter, 1, row.idx);
                    Popups(root).Open(new LobbyPopupRequest(LobbyPopup.PopupSkillUnlock)
                    {
                        Arg = row.idx, Amount = count, Text = passive ? "passive" : null,
                    });
                    return false;
                }
                // Skill items go on to the skill system through the record's links.
                user.SetReward(row.type, row.idx, count, false, Config.CurrencyUsage.None);
                return true;
            }
            case Config.RewardType.BlockUnlock:
                Popups(root).Open(new LobbyPopupRequest(LobbyPopup.PageGetCharacter) { Arg = row.idx });
                return false;
            case Config.RewardType.EnergyMaxTime:
                root.EnergySystem.AddEnergyMaxTime(row.default_value);
                return true;
            default:
                return false;
        }
    }

    private static ILobbyPopupOpener Popups(GameRoot root) => GameServices.Of(root.GameObject.World).LobbyPopups;
}
