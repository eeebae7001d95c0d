using Kestavon.Foundation;
using Kestavon.Plugins;

namespace Kestavon.Save;

/// <summary>
/// The player's currencies: the balances the save keeps, the display mirrors the top bar shows (brought up to date
/// when a flight lands), and the one place a reward's currency, skill item or energy window is granted or spent.
/// </summary>
internal sealed class Wallet
{
    /// <summary>Most coins or jelly a balance holds: any finite amount (the developers' window grants 10^92); an
    /// endless stored balance is brought down to it.</summary>
    public const double MaxCoinBalance = double.MaxValue;

    // ---- what the wallet uses: the record it belongs to (its links, stage and statistics, its save) ----
    private readonly UserDataSystem _owner;

    public Wallet(UserDataSystem owner) => _owner = owner;

    // ---- balances ----

    // Each value is kept plain until its observable is first asked for (a load sets them without making any):
    // the *Value members read and set it either way.

    public ReactiveProperty<double> SilverCoin => _silverCoin.Observable;
    public ReactiveProperty<double> JellyCoin => _jellyCoin.Observable;
    public ReactiveProperty<int> Cash => _cash.Observable;
    public ReactiveProperty<int> Energy => _energy.Observable;
    public ReactiveProperty<int> VipTicket => _vipTicket.Observable;
    /// <summary>Ticks of the moment energy regeneration started counting; -1 while energy is full.</summary>
    public long Lastenergylosstime { get; set; }
    private LazyValue<double> _silverCoin, _jellyCoin;
    private LazyValue<int> _cash, _energy, _vipTicket;

    internal double SilverCoinValue { get => _silverCoin.Value; set => _silverCoin.Value = value; }
    internal double JellyCoinValue { get => _jellyCoin.Value; set => _jellyCoin.Value = value; }
    internal int CashValue { get => _cash.Value; set => _cash.Value = value; }
    internal int EnergyValue { get => _energy.Value; set => _energy.Value = value; }
    internal int VipTicketValue { get => _vipTicket.Value; set => _vipTicket.Value = value; }

    // ---- display mirrors ----

    public ReactiveProperty<double> HUDSilverCoin => _hudSilverCoin.Observable;
    public ReactiveProperty<int> HUDCash => _hudCash.Observable;
    public ReactiveProperty<double> HUDJellyCoin => _hudJellyCoin.Observable;
    public ReactiveProperty<int> HUDEnergy => _hudEnergy.Observable;
    public ReactiveProperty<int> HUDAdsTicket => LazyObservable.Of(ref _hudAdsTicket, 0);
    private LazyValue<double> _hudSilverCoin, _hudJellyCoin;
    private LazyValue<int> _hudCash, _hudEnergy;
    private ReactiveProperty<int>? _hudAdsTicket;

    internal double HUDSilverCoinValue { get => _hudSilverCoin.Value; set => _hudSilverCoin.Value = value; }
    internal double HUDJellyCoinValue { get => _hudJellyCoin.Value; set => _hudJellyCoin.Value = value; }
    internal int HUDCashValue { get => _hudCash.Value; set => _hudCash.Value = value; }
    internal int HUDEnergyValue { get => _hudEnergy.Value; set => _hudEnergy.Value = value; }

    /// <summary>See <see cref="UserDataSystem.SetReward(int, int, double, bool, Config.CurrencyUsage)"/>.</summary>
    public void SetReward(int rewardType, int rewardIdx, double rewardCnt, bool hudRefresh, Config.CurrencyUsage usage)
    {
        var links = _owner.Links;
        int count = (int)rewardCnt;
        switch ((Config.RewardType)rewardType)
        {
            case Config.RewardType.Currency:
                GrantCurrency((Config.CurrencyID)rewardIdx, count, rewardCnt, usage);
                break;
            case Config.RewardType.SkillItem:
                links.AddSkill(rewardIdx, count);
                break;
            case Config.RewardType.PassiveSkill:
                links.AddPassiveSkill(rewardIdx, count);
                break;
            case Config.RewardType.EnergyMaxTime:
                if (links.HasRewardTypeInfo(rewardType, rewardIdx)) links.AddEnergyItem(rewardIdx);
                break;
        }
        _owner.Save(false);
        if (hudRefresh) SyncHUDCurrency(rewardIdx);
    }

    private void GrantCurrency(Config.CurrencyID id, int count, double rewardCnt, Config.CurrencyUsage usage)
    {
        switch (id)
        {
            case Config.CurrencyID.SilverCoin:
                SilverCoin.Value += count;
                if (rewardCnt < 0 && usage != Config.CurrencyUsage.None)
                {
                    _owner.Analytics?.AllEvent(IngameEventType.None, "m_coin", new List<KvParameter>
                    {
                        new("stage", _owner.Stageidx.Value),
                        new("chapter", _owner.Chapteridx),
                        new("amt", -count),
                        new("types", (int)usage),
                        new("left", (int)SilverCoin.Value),
                    });
                    _owner.Statdata.Coinusecount += Math.Abs(count);
                }
                break;
            case Config.CurrencyID.Jelly:
                JellyCoin.Value += count;
                break;
            case Config.CurrencyID.Cash:
                Cash.Value = Saturate(Cash.Value, count);
                break;
            case Config.CurrencyID.Energy:
                int cap = _owner.Links.GetEnergyMaxCount();
                int energy = Saturate(Energy.Value, count);
                if (energy <= 0) energy = 0;
                Energy.Value = energy;
                if (energy >= cap)
                {
                    Lastenergylosstime = -1;
                    _owner.Links.SetRemainingEnergyTime(-1);
                }
                else if (Lastenergylosstime < 0)
                {
                    Lastenergylosstime = _owner.Links.GetCurTime().Ticks;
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

    /// <summary>A balance plus a grant, held to the range of an int instead of wrapping.</summary>
    public static int Saturate(int balance, int change) => (int)Math.Clamp((long)balance + change, int.MinValue, int.MaxValue);
}
