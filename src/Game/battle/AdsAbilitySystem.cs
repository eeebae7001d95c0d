using Kestavon.Plugins;

namespace Kestavon.Battle;

/// <summary>
/// The in-battle advert boost offer (one offer, of kind MONEY). Nothing schedules the offer: after <see cref="Init"/>
/// it stays hidden, its bar stays hidden and no advert is offered; the listeners and the per-second step are kept so
/// that a schedule can be added without touching the bar.
/// </summary>
public class AdsAbilitySystem : IRegistryPart
{
    // ---- what this system uses, from the registry that owns it ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the advert boost system is not attached to a registry");

    public void Attach(GameRoot root) => _root = root;

    public enum AdAbilityState { Hide = 0, Show = 1, Active = 2, Wait = 3 }
    public enum AdAbilityType { MONEY = 0, CASH = 1, INGAMEADSMONEY = 2 }

    /// <summary>The offer record.</summary>
    public sealed class AdAbilityValues
    {
        public ReactiveProperty<AdAbilityState> State { get; } = new(AdAbilityState.Hide);
        public double Value;
        /// <summary>Called with the seconds left and the total seconds while the offer waits to show.</summary>
        public Action<int, int>? readyRemindTime;
        public ReactiveProperty<int> activeRemindTime { get; } = new(0);
        public bool ReadyShow;
        public bool IsGetReward;
    }

    public AdAbilityValues Money { get; } = new();
    public CompositeDisposable disposables { get; private set; } = new();

    private AdAbilityValues? Record(AdAbilityType type) => type == AdAbilityType.MONEY ? Money : null;

    public void Init()
    {
        disposables.Dispose();
        disposables = new CompositeDisposable();
        Money.State.Value = AdAbilityState.Hide;
        Money.ReadyShow = false;
        Money.readyRemindTime = null;
        Money.activeRemindTime.Value = 0;
    }

    /// <summary>The per-second step of the offer; in the hidden state nothing changes.</summary>
    public void UpdateOneSecond()
    {
        if (Money.IsGetReward) return;
        var root = Root;
        if (root.InGameSystem.Stage == null) return;
        if (!root.UserData.CurMode.StageData.IsStartBattle.Value) return;
        // The hidden state without a pending show is the only one Init leaves, and nothing leaves it.
    }

    public void AddAbsAbilityStateListener(AdAbilityType type, Action<AdAbilityState> stateCallback, Action<int, int>? readyRemindTime = null,
        Action<int>? activeRemindTime = null)
    {
        var record = Record(type);
        if (record == null) return;
        record.State.Subscribe(stateCallback).AddTo(disposables);
        if (readyRemindTime != null) record.readyRemindTime += readyRemindTime;
        if (activeRemindTime != null) record.activeRemindTime.Subscribe(activeRemindTime).AddTo(disposables);
    }

    public void RemoveAbsAbilityStateListener(AdAbilityType type)
    {
        var record = Record(type);
        if (record == null) return;
        record.readyRemindTime = null;
        disposables.Dispose();
        disposables = new CompositeDisposable();
    }

    public double GetValue(AdAbilityType type) => Record(type)?.Value ?? 0;
}

/// <summary>The bar that presents the advert boost offer; hidden while the offer is.</summary>
public class HudAdsBarComponent : Component
{
    public AdsAbilitySystem.AdAbilityType type = AdsAbilitySystem.AdAbilityType.MONEY;
    public Slider? sliderReadyTime;
    public Text? textActiveTime;
    public AdsButton? adsButton;
    public bool show;

    protected override void Awake()
    {
        GameObject.SetActive(false);
        if (this.RegistryOrNull() is not { } root) return;
        root.AdAbilitySystem.AddAbsAbilityStateListener(type, OnState,
            sliderReadyTime != null ? OnReadyTime : null,
            textActiveTime != null ? OnActiveTime : null);
    }

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.AdAbilitySystem.RemoveAbsAbilityStateListener(type);
    }

    private void OnState(AdsAbilitySystem.AdAbilityState state)
    {
        if (state != AdsAbilitySystem.AdAbilityState.Hide) return;
        show = false;
        if (IsAlive) GameObject.SetActive(false);
    }

    private void OnReadyTime(int left, int total) => _ = (left, total);
    private void OnActiveTime(int seconds) => _ = seconds;

    public void OnClick() { }
    public void OnTweenStep() { }
    public void OnTweenComplete() => GameObject.SetActive(false);
}
