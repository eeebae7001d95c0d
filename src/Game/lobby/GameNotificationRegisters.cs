using Kestavon.Foundation;
using Category = Kestavon.Lobby.GameNotificationSystem.NotificationCategory;

namespace Kestavon.Lobby;

/// <summary>
/// Shows one red-dot entry: the dot follows the entry's state (or its opposite with <see cref="reverse"/>), and with
/// <see cref="anyCheckInCategory"/> also lights while any entry of the category is lit. It binds once, when its
/// object is first created active; an entry that does not exist yet is waited for until its category appears.
/// </summary>
public class GameNotificationRegister : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal bool awakeRegit;
    internal Category category;
    internal int targetIdx = -1;
    internal int targetSubIdx = -1;
    internal GameObject? redDot;
    public Text? reddotCount;
    internal bool reverse;
    public bool anyCheckInCategory;

    private CompositeDisposable disposables = new();
    private CompositeDisposable nulldisposables = new();

    protected override void Awake()
    {
        if (awakeRegit) Bind();
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        disposables = new CompositeDisposable();
        nulldisposables = new CompositeDisposable();
    }

    /// <summary>Binds the entry (what creation does when <see cref="awakeRegit"/> is set).</summary>
    public void Bind()
    {
        disposables.Clear();
        if (this.RegistryOrNull() is not { } root) return;
        var system = root.GameNotification;
        var data = system.GetData(category, targetIdx, targetSubIdx);
        if (data != null) Watch(data);
        else
        {
            system.notifications.ObserveAdd().Subscribe(this, static (e, r) =>
            {
                if (e.Key != r.category) return;
                r.nulldisposables.Clear();
                var found = r.Root.GameNotification.GetData(r.category, r.targetIdx, r.targetSubIdx);
                if (found != null) r.Watch(found);
            }).AddTo(nulldisposables);
        }

        if (anyCheckInCategory && system.notifications.TryGetValue(category, out var list))
        {
            foreach (var entry in list)
                entry.on.Skip(1).Subscribe((r: this, list), static (_, s) => s.r.AnyCheck(s.list)).AddTo(disposables);
            AnyCheck(list);
        }

        if (data != null) Apply(data);
    }

    private void Watch(GameNotificationSystem.NotificationData data)
    {
        data.on.Subscribe(this, static (on, r) => KvUtility.SetActiveCheck(r.redDot, on ^ r.reverse)).AddTo(disposables);
        if (reddotCount != null)
            data.onCount.Subscribe(this, static (n, r) => r.reddotCount!.Value = n.ToString(CultureInfo.InvariantCulture)).AddTo(disposables);
    }

    private void Apply(GameNotificationSystem.NotificationData data)
    {
        KvUtility.SetActiveCheck(redDot, data.on.Value ^ reverse);
        if (reddotCount != null) reddotCount.Value = data.onCount.Value.ToString(CultureInfo.InvariantCulture);
    }

    private void AnyCheck(List<GameNotificationSystem.NotificationData> list)
    {
        bool any = false;
        foreach (var e in list) any |= e.on.Value;
        KvUtility.SetActiveCheck(redDot, any ^ reverse);
    }

    protected override void OnDestroy()
    {
        disposables.Dispose();
        nulldisposables.Dispose();
    }

    /// <summary>Puts a red dot at <paramref name="pos"/> on <paramref name="host"/> with a register following the
    /// category entry. On a host being built (inactive) it binds on its first activation, as every register does;
    /// on a live host at once.</summary>
    public static GameNotificationRegister Attach(GameObject host, Vector2 pos, Category category, bool reverse = false)
    {
        var dot = LobbyKit.RedDot(host.Transform, pos);
        dot.SetActive(false);
        var r = host.AddComponent<GameNotificationRegister>();
        r.awakeRegit = true;
        r.category = category;
        r.redDot = dot;
        r.reverse = reverse;
        if (host.ActiveInHierarchy) r.Bind(); // already created: bind now
        return r;
    }
}

/// <summary>One entry followed by a multi or ignore register: its state after <see cref="reverse"/> is kept in
/// <see cref="on"/>.</summary>
public class GameNotificationBindData
{
    internal bool awakeRegit = true;
    internal Category category;
    internal int targetIdx = -1;
    internal int targetSubIdx = -1;
    internal bool reverse;
    internal bool on;
    public IDisposable? disposables;

    public GameNotificationBindData() { }

    public GameNotificationBindData(Category category, int targetIdx = -1, int targetSubIdx = -1, bool reverse = false)
    {
        this.category = category;
        this.targetIdx = targetIdx;
        this.targetSubIdx = targetSubIdx;
        this.reverse = reverse;
    }

    /// <summary>Watches the entry when it exists and the record binds; every value is stored and then
    /// <paramref name="refresh"/> runs. False when nothing was bound.</summary>
    internal bool Bind(GameRoot? root, Action refresh)
    {
        disposables?.Dispose();
        disposables = null;
        if (!awakeRegit || root == null) return false;
        var entry = root.GameNotification.GetData(category, targetIdx, targetSubIdx);
        if (entry == null) return false;
        disposables = entry.on.Subscribe((d: this, refresh), static (v, s) =>
        {
            s.d.on = v ^ s.d.reverse;
            s.refresh();
        });
        return true;
    }

    /// <summary>The editor values alone, for a cloned component.</summary>
    internal T CopySettings<T>() where T : GameNotificationBindData, new() =>
        new() { awakeRegit = awakeRegit, category = category, targetIdx = targetIdx, targetSubIdx = targetSubIdx, reverse = reverse };

    internal void Unbind()
    {
        disposables?.Dispose();
        disposables = null;
    }
}

/// <summary>A red dot that follows several entries: binds them all once it wakes, re-lights on each change and lets
/// them go with it. A subclass says which entries it follows and when its dot is lit.</summary>
public abstract class GameNotificationDotRegister : Component
{
    internal GameObject? redDot;

    /// <summary>The entries the dot follows.</summary>
    protected abstract IEnumerable<GameNotificationBindData> Records { get; }

    /// <summary>Whether the dot is lit, from the entries' states.</summary>
    protected abstract bool Lit();

    protected override void Awake() => Bind();

    /// <summary>Binds every record (what creation does); true when at least one is bound.</summary>
    protected bool BindRecords()
    {
        bool bound = false;
        var root = this.RegistryOrNull();
        foreach (var d in Records) bound |= d.Bind(root, Refresh);
        return bound;
    }

    public abstract void Bind();

    private void Refresh() => KvUtility.SetActiveCheck(redDot, Lit());

    protected override void OnDestroy()
    {
        foreach (var d in Records) d.Unbind();
    }

    /// <summary>Puts a register of type <typeparamref name="T"/> with a hidden dot on a host.</summary>
    protected static T AddTo<T>(GameObject host, Vector2 pos) where T : GameNotificationDotRegister, new()
    {
        var dot = LobbyKit.RedDot(host.Transform, pos);
        dot.SetActive(false);
        var r = host.AddComponent<T>();
        r.redDot = dot;
        return r;
    }
}

/// <summary>Lights its dot while at least one of several entries is lit (each after its own reverse flag).</summary>
public class GameNotificationMultiRegister : GameNotificationDotRegister
{
    public List<GameNotificationBindData> listNoti = new();
    private bool _bound;

    protected override IEnumerable<GameNotificationBindData> Records => listNoti;

    protected override bool Lit()
    {
        bool any = false;
        foreach (var d in listNoti) any |= d.on;
        return any;
    }

    /// <summary>Binds every record (what creation does).</summary>
    public override void Bind() => _bound = BindRecords();

    protected override void OnCloned(Component source, CloneMap map)
    {
        listNoti = listNoti.Select(d => d.CopySettings<GameNotificationBindData>()).ToList();
        _bound = false;
    }

    /// <summary>True when at least one record is bound (with none the dot stays as placed).</summary>
    public bool IsBound => _bound;

    /// <summary>A red dot on a host, lit while any of the entries is lit (bound at once on a live host).</summary>
    public static GameNotificationMultiRegister Attach(GameObject host, Vector2 pos, params GameNotificationBindData[] entries)
    {
        var r = AddTo<GameNotificationMultiRegister>(host, pos);
        r.listNoti.AddRange(entries);
        if (host.ActiveInHierarchy) r.Bind();
        return r;
    }
}

/// <summary>Lights its dot while one entry is lit and another is not.</summary>
public class GameNotificationIgnoreRegister : GameNotificationDotRegister
{
    internal GameNotificationBindData notiData = new();
    internal GameNotificationBindData ignoreData = new();

    protected override IEnumerable<GameNotificationBindData> Records => [notiData, ignoreData];

    protected override bool Lit() => notiData.on && !ignoreData.on;

    /// <summary>Binds both records (what creation does).</summary>
    public override void Bind() => BindRecords();

    protected override void OnCloned(Component source, CloneMap map)
    {
        notiData = notiData.CopySettings<GameNotificationBindData>();
        ignoreData = ignoreData.CopySettings<GameNotificationBindData>();
    }

    /// <summary>A red dot on a host (bound at once when live), lit while <paramref name="lit"/> is lit and
    /// <paramref name="ignored"/> is not.</summary>
    public static GameNotificationIgnoreRegister Attach(GameObject host, Vector2 pos, GameNotificationBindData lit, GameNotificationBindData ignored)
    {
        var r = AddTo<GameNotificationIgnoreRegister>(host, pos);
        r.notiData = lit;
        r.ignoreData = ignored;
        if (host.ActiveInHierarchy) r.Bind();
        return r;
    }
}

/// <summary>Which red dots the lobby's tabs and side icons carry.</summary>
public static class LobbyRedDots
{
    /// <summary>The entries a bottom tab's dot follows, by tab (Shop 0, Blocks 1, Training 2, Card 3, Battle 4);
    /// none for the battle tab, whose side icons carry the event dots.</summary>
    public static GameNotificationBindData[] ForTab(int tab) => tab switch
    {
        0 => new GameNotificationBindData[] { new(Category.StarterPackage) },
        1 => new GameNotificationBindData[] { new(Category.BlockAdd), new(Category.SlotMachineSpin) },
        2 => new GameNotificationBindData[] { new(Category.Training) },
        3 => new GameNotificationBindData[] { new(Category.Card) },
        _ => Array.Empty<GameNotificationBindData>(),
    };

    /// <summary>The category of a battle-page side icon's dot; null for an icon without one.</summary>
    public static Category? ForIcon(PageIconType icon) => icon switch
    {
        PageIconType.Pass => Category.PassReward,
        PageIconType.Race => Category.RaceEnd,
        PageIconType.GoldGrab => Category.GoldGrab,
        PageIconType.TreasureHunterSlider => Category.TreasureHunter,
        PageIconType.Attendance => Category.AttendanceReward,
        _ => null,
    };

    /// <summary>Puts a side icon's dot on an icon being built; null for an icon without one.</summary>
    public static GameNotificationRegister? AttachIcon(GameObject icon, Vector2 pos, PageIconType type) =>
        ForIcon(type) is { } c ? GameNotificationRegister.Attach(icon, pos, c) : null;

    /// <summary>Puts a tab's dot on a tab button being built; null for a tab without one. The lobby shows the
    /// dot's holder only while the tab is unlocked.</summary>
    public static GameNotificationMultiRegister? AttachTab(GameObject tabButton, Vector2 pos, int tab)
    {
        var entries = ForTab(tab);
        return entries.Length == 0 ? null : GameNotificationMultiRegister.Attach(tabButton, pos, entries);
    }
}
