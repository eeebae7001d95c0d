using Kestavon.Foundation;
using Kestavon.Plugins;
namespace Kestavon.Save;

public sealed partial class UserDataSystem
{
    /// <summary>
    /// Grants (positive) or spends (negative) a reward; the amount is truncated toward zero. Currencies change
    /// their balance (energy never below 0, with its regeneration clock kept consistent with the cap), skill
    /// items and unlimited-energy windows go to their systems, block unlocks and items are the caller's. Every
    /// call marks a deferred save; <paramref name="hudRefresh"/> brings the display mirrors up to date.
    /// Balances are not checked: callers check before they spend.
    /// </summary>
    public void SetReward(int rewardType, int rewardIdx, double rewardCnt, bool hudRefresh = false,
        Config.CurrencyUsage usage = Config.CurrencyUsage.None)
    {
        int count = (int)rewardCnt;
        switch ((Config.RewardType)rewardType)
        {
            case Config.RewardType.Currency:
                GrantCurrency((Config.CurrencyID)rewardIdx, count, rewardCnt, usage);
                break;
            case Config.RewardType.SkillItem:
                Links.AddSkill(rewardIdx, count);
                break;
            case Config.RewardType.PassiveSkill:
                Links.AddPassiveSkill(rewardIdx, count);
                break;
            case Config.RewardType.EnergyMaxTime:
                if (Links.HasRewardTypeInfo(rewardType, rewardIdx)) Links.AddEnergyItem(rewardIdx);
                break;
        }
        Save(false);
        if (hudRefresh) SyncHUDCurrency(rewardIdx);
    }

    public void SetReward(Config.RewardType rewardType, int rewardIdx, double rewardCnt, bool hudRefresh = false,
        Config.CurrencyUsage usage = Config.CurrencyUsage.None) =>
        SetReward((int)rewardType, rewardIdx, rewardCnt, hudRefresh, usage);

    private void GrantCurrency(Config.CurrencyID id, int count, double rewardCnt, Config.CurrencyUsage usage)
    {
        switch (id)
        {
            case Config.CurrencyID.SilverCoin:
                SilverCoin.Value += count;
                if (rewardCnt < 0 && usage != Config.CurrencyUsage.None)
                {
                    KvAnalyticsProp.AllEvent(IngameEventType.None, "m_coin", new List<KvParameter>
                    {
                        new("stage", Stageidx.Value),
                        new("chapter", Chapteridx),
                        new("amt", -count),
                        new("types", (int)usage),
                        new("left", (int)SilverCoin.Value),
                    });
                    Statdata.Coinusecount += Math.Abs(count);
                }
                break;
            case Config.CurrencyID.Jelly:
                JellyCoin.Value += count;
                break;
            case Config.CurrencyID.Cash:
                Cash.Value = Saturate(Cash.Value, count);
                break;
            case Config.CurrencyID.Energy:
                int cap = Links.GetEnergyMaxCount();
                int energy = Saturate(Energy.Value, count);
                if (energy <= 0) energy = 0;
                Energy.Value = energy;
                if (energy >= cap)
                {
                    Lastenergylosstime = -1;
                    Links.SetRemainingEnergyTime(-1);
                }
                else if (Lastenergylosstime < 0)
                {
                    Lastenergylosstime = Links.GetCurTime().Ticks;
                }
                break;
            case Config.CurrencyID.AdTicket:
                VipTicket.Value = Saturate(VipTicket.Value, count);
                break;
        }
    }

    /// <summary>Every display mirror takes its balance; nothing when <paramref name="currencyID"/> is 0 or less.</summary>
    public void SyncHUDCurrency(int currencyID)
    {
        if (currencyID <= 0) return;
        HUDSilverCoin.Value = SilverCoin.Value;
        HUDCash.Value = Cash.Value;
        HUDJellyCoin.Value = JellyCoin.Value;
        HUDEnergy.Value = Energy.Value;
        HUDAdsTicket.Value = VipTicket.Value;
    }
}
