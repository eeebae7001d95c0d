/*
 * Ties a buy button to a live currency balance and takes the price on click. OnEnable calls
 * SetCurrencyType, which subscribes to the chosen balance, and then SetPrice. Balance changes and
 * price changes both end in UpdateState, which derives CanBuy from the cached balance and Price;
 * OnClickBuy decides on that flag alone. The subscription lasts until the component is disabled,
 * destroyed or given another currency.
 */
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.UI;

/// <summary>
/// A button that pays a price in one currency. It follows the live balance (red price when unaffordable), spends
/// through <see cref="UserDataSystem.SetReward(int, int, double, bool, Config.CurrencyUsage)"/> before it runs
/// <see cref="OnBuyCallback"/>, and opens the not-enough-coins popup when the last balance seen is short.
/// </summary>
public class CommonBuyButton : Component
{
    public Config.CurrencyID Currency = Config.CurrencyID.SilverCoin;
    public Config.CurrencyUsage CurrencyUsage = Config.CurrencyUsage.None;
    public Button? Btn;
    public Text? PriceText;
    public Image? CurrencyIcon;
    public bool CanBuy;
    public int Price;
    /// <summary>
    /// Kept so that SetPrice can work out CanBuy again without waiting for a balance change.
    /// </summary>
    public int CachedCurrencyValue;
    public Action? OnBuyCallback;
    private IDisposable? disposables;

    public static readonly Color AffordableColor = Theme.PriceAffordable;
    public static readonly Color ShortColor = Theme.PriceShort;

    public bool interactable
    {
        get => Btn?.Interactable ?? false;
        set { if (Btn.Exists()) Btn.Interactable = value; }
    }

    protected override void Awake()
    {
        Btn ??= GetComponent<Button>();
        Btn?.OnClick.AddListener(OnClickBuy);
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        // Cleared without Dispose, because a subscription copied from the source still belongs to
        // the source.
        disposables = null;
        OnBuyCallback = null;
    }

    protected override void OnEnable()
    {
        SetCurrencyType(Currency);
        SetPrice(Price);
    }

    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        disposables?.Dispose();
        disposables = null;
    }

    public void SetCurrencyType(Config.CurrencyID currency)
    {
        Currency = currency;
        if (CurrencyIcon.Exists()) CurrencyIcon.Sprite = this.Services().GetRewardImg((int)Config.RewardType.Currency, (int)currency);
        // The old subscription must go first, or the previous currency would keep calling
        // UpdateState.
        Unsubscribe();
        var user = this.Services().UserData();
        if (user == null) return;
        // A currency without a case here gets no subscription, so CachedCurrencyValue keeps its
        // last value.
        disposables = currency switch
        {
            Config.CurrencyID.SilverCoin => user.SilverCoin.Subscribe(v => UpdateState((int)v)),
            Config.CurrencyID.Jelly => user.JellyCoin.Subscribe(v => UpdateState((int)v)),
            Config.CurrencyID.Cash => user.Cash.Subscribe(UpdateState),
            Config.CurrencyID.Energy => user.Energy.Subscribe(UpdateState),
            _ => null,
        };
    }

    public void SetPrice(int price)
    {
        Price = price;
        if (PriceText.Exists()) PriceText.Value = price <= 0 ? this.Services().GetText("str_free") : price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CurrencyIcon.Exists()) KvUtility.SetActiveCheck(CurrencyIcon.GameObject, price > 0);
        UpdateState(CachedCurrencyValue);
    }

    public void SetCurrencyUsage(Config.CurrencyUsage usage) => CurrencyUsage = usage;

    /// <summary>
    /// Replaces the previous callback, so only one is held at a time.
    /// </summary>
    public void AddListener(Action? callback) => OnBuyCallback = callback;

    public void UpdateState(int balance)
    {
        CachedCurrencyValue = balance;
        // An exact match is enough: at price 100, a balance of 100 can buy and 99 cannot.
        CanBuy = balance >= Price;
        if (PriceText.Exists()) PriceText.Color = CanBuy ? AffordableColor : ShortColor;
    }

    private void OnClickBuy()
    {
        if (!CanBuy)
        {
            // Blocks further clicks until the popup's callback runs; the button may be destroyed
            // by then, hence the Exists check.
            interactable = false;
            this.Services().OpenCoinInsufficient(() => { if (this.Exists()) interactable = true; });
            return;
        }
        this.Services().UserData()?.SetReward((int)Config.RewardType.Currency, (int)Currency, -Price, true, CurrencyUsage);
        OnBuyCallback?.Invoke();
    }
}
