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

    public ReactiveProperty<double> SilverCoin => LazyObservable.Of(ref _silverCoin, _silverCoinValue);
    public ReactiveProperty<double> JellyCoin => LazyObservable.Of(ref _jellyCoin, _jellyCoinValue);
    public ReactiveProperty<int> Cash => LazyObservable.Of(ref _cash, _cashValue);
    public ReactiveProperty<int> Energy => LazyObservable.Of(ref _energy, _energyValue);
    public ReactiveProperty<int> VipTicket => LazyObservable.Of(ref _vipTicket, _vipTicketValue);
    /// <summary>Ticks of the moment energy regeneration started counting; -1 while energy is full.</summary>
    public long Lastenergylosstime { get; set; }
    private ReactiveProperty<double>? _silverCoin, _jellyCoin;
    private ReactiveProperty<int>? _cash, _energy, _vipTicket;
    private double _silverCoinValue, _jellyCoinValue;
    private int _cashValue, _energyValue, _vipTicketValue;

    internal double SilverCoinValue { get => LazyObservable.Get(_silverCoin, _silverCoinValue); set => LazyObservable.Set(ref _silverCoin, ref _silverCoinValue, value); }
    internal double JellyCoinValue { get => LazyObservable.Get(_jellyCoin, _jellyCoinValue); set => LazyObservable.Set(ref _jellyCoin, ref _jellyCoinValue, value); }
    internal int CashValue { get => LazyObservable.Get(_cash, _cashValue); set => LazyObservable.Set(ref _cash, ref _cashValue, value); }
    internal int EnergyValue { get => LazyObservable.Get(_energy, _energyValue); set => LazyObservable.Set(ref _energy, ref _energyValue, value); }
    internal int VipTicketValue { get => LazyObservable.Get(_vipTicket, _vipTicketValue); set => LazyObservable.Set(ref _vipTicket, ref _vipTicketValue, value); }

    // ---- display mirrors ----

    public ReactiveProperty<double> HUDSilverCoin => LazyObservable.Of(ref _hudSilverCoin, _hudSilverCoinValue);
    public ReactiveProperty<int> HUDCash => LazyObservable.Of(ref _hudCash, _hudCashValue);
    public ReactiveProperty<double> HUDJellyCoin => LazyObservable.Of(ref _hudJellyCoin, _hudJellyCoinValue);
    public ReactiveProperty<int> HUDEnergy => LazyObservable.Of(ref _hudEnergy, _hudEnergyValue);
    public ReactiveProperty<int> HUDAdsTicket => LazyObservable.Of(ref _hudAdsTicket, 0);
    private ReactiveProperty<double>? _hudSilverCoin, _hudJellyCoin;
    private ReactiveProperty<int>? _hudCash, _hudEnergy, _hudAdsTicket;
    private double _hudSilverCoinValue, _hudJellyCoinValue;
    private int _hudCashValue, _hudEnergyValue;

    internal double HUDSilverCoinValue { get => LazyObservable.Get(_hudSilverCoin, _hudSilverCoinValue); set => LazyObservable.Set(ref _hudSilverCoin, ref _hudSilverCoinValue, value); }
    internal double HUDJellyCoinValue { get => LazyObservable.Get(_hudJellyCoin, _hudJellyCoinValue); set => LazyObservable.Set(ref _hudJellyCoin, ref _hudJellyCoinValue, value); }
    internal int HUDCashValue { get => LazyObservable.Get(_hudCash, _hudCashValue); set => LazyObservable.Set(ref _hudCash, ref _hudCashValue, value); }
    internal int HUDEnergyValue { get => LazyObservable.Get(_hudEnergy, _hudEnergyValue); set => LazyObservable.Set(ref _hudEnergy, ref _hudEnergyValue, value); }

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
