using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Lobby;

/// <summary>
/// The red dots: per category a list of entries whose <see cref="NotificationData.on"/> says whether the dot is
/// lit. Each category entry is recomputed from the save and the design tables whenever a value it watches changes,
/// and when another system asks through <see cref="UpdateNotification"/>. Screens show the dots through the
/// register components, which watch the entries.
/// </summary>
public class GameNotificationSystem : IRegistryPart
{
    public enum NotificationCategory
    {
        WeaponUpgrade = 0,
        Training = 1,
        Card = 2,
        BlockAdd = 3,
        RaceEnd = 4,
        PassReward = 5,
        GoldGrab = 6,
        StarterPackage = 7,
        TreasureHunter = 8,
        AttendanceReward = 9,
        Freecash = 10,
        SlotMachineSpin = 11,
    }

    public enum NotificationType { Once = 0, Passive = 1 }

    /// <summary>One dot's state; targets -1 and -1 mark a category's own entry.</summary>
    public sealed class NotificationData
    {
        public NotificationType type = NotificationType.Once;
        public NotificationCategory category;
        public int targetIdx = -1;
        public int targetSubIdx = -1;
        public ReactiveProperty<bool> on { get; } = new(false);
        public ReactiveProperty<int> onCount { get; } = new(0);

        public NotificationData(NotificationCategory category, int targetIdx = -1, int targetSubIdx = -1)
        {
            this.category = category;
            this.targetIdx = targetIdx;
            this.targetSubIdx = targetSubIdx;
        }
    }

    /// <summary>Category to entry list, telling watchers of every list added.</summary>
    public sealed class NotificationDictionary
    {
        private readonly Dictionary<NotificationCategory, List<NotificationData>> _lists = new();
        private readonly Subject<KeyValuePair<NotificationCategory, List<NotificationData>>> _add = new();

        public Observable<KeyValuePair<NotificationCategory, List<NotificationData>>> ObserveAdd() => _add;
        public int Count => _lists.Count;
        public bool ContainsKey(NotificationCategory c) => _lists.ContainsKey(c);
        public bool TryGetValue(NotificationCategory c, out List<NotificationData> list) => _lists.TryGetValue(c, out list!);

        public void Add(NotificationCategory c, List<NotificationData> list)
        {
            _lists.Add(c, list);
            _add.OnNext(new(c, list));
        }

        public void Clear() => _lists.Clear();
    }

    public NotificationDictionary notifications { get; } = new();
    public CompositeDisposable disposables { get; private set; } = new();

    // ---- what this system uses, handed over by the registry once it has made its systems ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the notification system is not attached to a registry");
    private UserDataSystem User => Root.UserData;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Builds every entry and the watches of the save values; a second call replaces both.</summary>
    public void Create()
    {
        notifications.Clear();
        disposables.Dispose();
        disposables = new CompositeDisposable();

        foreach (NotificationCategory c in Enum.GetValues<NotificationCategory>())
            notifications.Add(c, new List<NotificationData> { new(c) });
        var weapons = Tables.Get<BlockWeaponInfo>();
        if (weapons != null && notifications.TryGetValue(NotificationCategory.WeaponUpgrade, out var upgrade))
            foreach (var row in weapons.mDataList)
                upgrade.Add(new NotificationData(NotificationCategory.WeaponUpgrade, row.idx, row.idx));

        var user = User;
        foreach (var card in user.Carddatas) WatchCard(card);
        user.Carddatas.ObserveAdd().Subscribe(this, static (e, s) => s.WatchCard(e.Value)).AddTo(disposables);
        user.JellyCoin.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.Card)).AddTo(disposables);
        user.SilverCoin.Subscribe(this, static (_, s) =>
        {
            s.UpdateNotification(NotificationCategory.Training);
            s.UpdateNotification(NotificationCategory.SlotMachineSpin);
        }).AddTo(disposables);
        user.Newtrainingdatabuyorder.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.Training)).AddTo(disposables);
        user.Stageidx.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.BlockAdd)).AddTo(disposables);
        user.Blockdata.ObserveAdd().Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.BlockAdd)).AddTo(disposables);
        UpdateNotification(NotificationCategory.BlockAdd);

        user.Towerracedata.TowerRaceStateProperty.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.RaceEnd)).AddTo(disposables);
        var pass = user.Passinfodata;
        pass.Premiumpassproperty.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.PassReward)).AddTo(disposables);
        pass.Baserewardcheckorders.ObserveAdd().Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.PassReward)).AddTo(disposables);
        pass.Premiumrewardcheckorders.ObserveAdd().Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.PassReward)).AddTo(disposables);
        UpdateNotification(NotificationCategory.PassReward);

        user.Starterpackdata.PackageTimeProperty.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.StarterPackage)).AddTo(disposables);
        Root.AttendanceSystem.AttendanceTimeProperty.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.AttendanceReward)).AddTo(disposables);
    }

    /// <summary>Copies of a card decide its level-up; its level too, since an upgrade spends the copies before it
    /// raises the level and the dot must follow the new level's need.</summary>
    private void WatchCard(CardData card)
    {
        card.CardCountProperty.Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.Card)).AddTo(disposables);
        card.LevelProperty.Skip(1).Subscribe(this, static (_, s) => s.UpdateNotification(NotificationCategory.Card)).AddTo(disposables);
    }

    /// <summary>Recomputes a category's own entry by its rule. The sub-index is not used.</summary>
    public void UpdateNotification(NotificationCategory category, int subIdx = -1)
    {
        _ = subIdx;
        bool? on = category switch
        {
            NotificationCategory.Training => TrainingRule(),
            NotificationCategory.Card => CardRule(),
            NotificationCategory.BlockAdd => BlockAddRule(),
            NotificationCategory.RaceEnd => User.Towerracedata.TowerRaceStateProperty.Value is TowerRaceState.Reward or TowerRaceState.End,
            NotificationCategory.PassReward => PassRewardRule(),
            NotificationCategory.GoldGrab => Root.GoldGrabSystem.CurrentState is GoldGrabSystem.GoldGrab.NotStarted or GoldGrabSystem.GoldGrab.Finish,
            NotificationCategory.StarterPackage => User.Starterpackdata.PackageTimeProperty.Value < 1 && User.Starterpackdata.Isbuy.Value,
            NotificationCategory.TreasureHunter => Root.TreasureHunterSystem.CheckCanReceiveReward(),
            NotificationCategory.AttendanceReward => AttendanceRule(),
            NotificationCategory.SlotMachineSpin => User.SilverCoin.Value >= Define.Value("slot_cost"),
            _ => null, // WeaponUpgrade and Freecash have no rule
        };
        if (on == null) return;
        var entry = GetData(category, -1, -1);
        if (entry != null) entry.on.Value = on.Value;
    }

    /// <summary>The first entry of a category with both targets; null when there is none.</summary>
    public NotificationData? GetData(NotificationCategory category, int targetIdx, int targetSubIdx)
    {
        if (!notifications.TryGetValue(category, out var list)) return null;
        foreach (var d in list)
            if (d.targetIdx == targetIdx && d.targetSubIdx == targetSubIdx) return d;
        return null;
    }

    /// <summary>The per-second tick: time-based dots follow their countdown values instead.</summary>
    public void UpdateOneSeconds() { }

    // ---- rules ----

    private bool TrainingRule()
    {
        var user = User;
        var row = Tables.Get<BlockTrainingInfo>()?.GetData(user.Newtrainingdatabuyorder.Value + 1);
        return row != null && user.SilverCoin.Value >= row.cost && user.Playerdata.Playerlevel >= row.level;
    }

    /// <summary>A draw paid in jelly that the player can afford, or an owned card with the copies for its next
    /// level. A card at its maximum level (whose level row asks no copies) never counts.</summary>
    private bool CardRule()
    {
        var user = User;
        var purchase = Tables.Get<CardPurchase>();
        for (int key = 1; key <= 2; key++)
        {
            var row = purchase?.GetData(key);
            if (row != null && row.cost_idx == (int)Config.CurrencyID.Jelly && user.JellyCoin.Value >= row.cost_value) return true;
        }
        var info = Tables.Get<CardInfo>();
        var levels = Tables.Get<CardLevel>();
        if (info == null || levels == null) return false;
        var cards = user.Carddatas;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            var row = info.GetData(card.Cardidx);
            var need = row != null ? levels.GetData((row.grade, card.Level)) : null;
            if (need != null && need.count > 0 && card.Cardcount >= need.count) return true;
        }
        return false;
    }

    private bool BlockAddRule()
    {
        var user = User;
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return false;
        var blocks = Root.BlockSystem;
        foreach (var row in table.mDataList)
        {
            if (row.buy_type == -1 || blocks.FindBlockData(row.idx) != null) continue;
            if (row.unlock_chapter < user.Chapteridx || (row.unlock_chapter == user.Chapteridx && row.unlock_stage <= user.Stageidx.Value)) return true;
        }
        return false;
    }

    private bool PassRewardRule()
    {
        var pass = User.Passinfodata;
        var table = Tables.Get<PassInfo>();
        if (table == null) return false;
        bool premium = pass.Premiumpassproperty.Value;
        foreach (var row in table.mDataList)
        {
            if (row.order > pass.Passorder) continue;
            if (!pass.Baserewardcheckorders.Contains(row.order)) return true;
            if (premium && !pass.Premiumrewardcheckorders.Contains(row.order)) return true;
        }
        return false;
    }

    private bool AttendanceRule()
    {
        var user = User;
        if (Root.AttendanceSystem.AttendanceTimeProperty.Value >= 1) return false;
        if (user.GetRecordCount(Config.RecordCountKeys.AttendanceCount) < 1) return true;
        return user.GetRecordCount(Config.RecordCountKeys.AdAttendanceCount) < 1;
    }
}
