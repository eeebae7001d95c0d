/*
 * Copies a parsed save out of its buffer view into plain fields, lists and newly made record
 * objects. Read is the way in: it fills a local snapshot in stages (single values, counters,
 * options, then the optional tables and record lists) and returns it on its last line, so an
 * exception at any stage leaves the caller with no snapshot at all. Stored list lengths go through
 * Entries before their loop starts, ticks that become a DateTime go through Moment, and both
 * counter lists go through ReadRecords. Levels, coins and other plain numbers are copied as
 * stored, without a range check.
 */
using BlockLevelRecord = Kestavon.BlockLevelData;

namespace Kestavon;

/// <summary>
/// Everything a save buffer holds, read completely into fresh objects before any live value changes.
/// Reading fails (throws) on a buffer that points outside itself, a missing options table, a language of no
/// name, a key stored twice, a list longer than <see cref="MaxListEntries"/>, or a moment outside the calendar.
/// </summary>
internal sealed class SaveSnapshot
{
    public int ABTestValue;
    public DateTime ResetDayTime;
    public int GachaCardCount;
    public int CardLevel;
    public DateTime FirstStartTime;
    public readonly List<string> BuyInappIds = new();
    public long Uuid;
    /// <summary>
    /// Pairs in stored order. The list type itself would accept a repeated key; uniqueness within
    /// each of the two lists comes from ReadRecords, so anything else that adds here must check for
    /// itself.
    /// </summary>
    public readonly List<KeyValuePair<string, int>> RecordCount = new();
    public readonly List<KeyValuePair<string, int>> RecordValue = new();
    public int Cash;
    public DateTime LastLoginTime;
    public int VipTicket;
    public DateTime Attendancetime;
    /// <summary>
    /// Kept as the raw stored number, as is Adpassresettime: neither passes through Moment, so a
    /// value outside the calendar does not fail the read, and code that turns it into a date has to
    /// check the range.
    /// </summary>
    public long Lastenergylosstime;
    public int Energy;
    public int Adpassidx;
    public long Adpassresettime;
    public int Newtrainingdatabuyorder;
    public int Chapteridx;
    public double SilverCoin;
    public double JellyCoin;
    public readonly List<string> Tutorial = new();
    public Config.Language Language;
    public bool Bgm, Effect, SlowGraphic, Vib, AutoFelling, SubscribeOrder;
    public int Stageidx;

    /// <summary>
    /// Null in the nullable records below means that the save holds no such table, which differs
    /// from a table full of zeros. Code that uses them has to handle null.
    /// </summary>
    public TreasureHunterData? Treasurehunturedata;
    public StatData? Statdata;
    public StarterPackageData? Starterpackdata;
    public EnergyData? Energydata;
    public GoldGrabData? Goldgrabdata;
    public TowerRaceData? Towerracedata;
    public PassRecordData? Passinfodata;
    public readonly List<CardData> Carddatas = new();
    public readonly List<skillidata> Passiveskilldatas = new();
    public readonly List<skillidata> Skilldatas = new();
    public readonly List<BlockData> Blockdata = new();
    public PlayerData? Playerdata;
    public TrainingDataGroup? Trainingdatagroup;
    public SlotMachineData? SlotMachineData;
    public readonly List<BlockLevelRecord> BlockLevelData = new();

    /// <summary>Most entries of any one list of a save. The game's longest lists (counters, blocks, cards) hold
    /// a few hundred entries; a longer list is a damaged or crafted file.</summary>
    public const int MaxListEntries = 10_000;

    /// <summary>
    /// Returns the length unchanged so that the check can sit in a loop's initialiser, where it
    /// runs once and before the first element is read. 0 and 10,000 pass; -1 and 10,001 throw.
    /// </summary>
    private static int Entries(int length, string what) =>
        length is >= 0 and <= MaxListEntries ? length
            : throw new InvalidDataException($"the list {what} holds {length} entries, more than a save ever holds ({MaxListEntries})");

    /// <summary>
    /// Exact names, case included. Read tests against this set because Enum.Parse alone also takes
    /// numeric text: "7" would parse even if no language had that value.
    /// </summary>
    private static readonly HashSet<string> LanguageNames = new(Enum.GetNames<Config.Language>(), StringComparer.Ordinal);

    /// <summary>A stored moment; ticks outside 0001-01-01 to 9999-12-31 make the read fail.</summary>
    private static DateTime Moment(long ticks) => new(ticks);

    /// <summary>
    /// Throws InvalidDataException from its own checks but ArgumentOutOfRangeException from Moment,
    /// so a caller that turns a bad save into a plain failure has to catch both.
    /// </summary>
    public static SaveSnapshot Read(Data.UserData u)
    {
        // Several names differ between the two sides, such as SilverCoin from Upgradegoldcoin and
        // GachaCardCount from Cardcount; match them by these assignments, not by likeness.
        var s = new SaveSnapshot
        {
            ABTestValue = u.Abtestvalue,
            ResetDayTime = Moment(u.Resetdaytime),
            GachaCardCount = u.Cardcount,
            CardLevel = u.Cardlevel,
            FirstStartTime = Moment(u.Gamestarttime),
            Uuid = u.Uuid,
            Cash = u.Cash,
            LastLoginTime = Moment(u.Lastlogintime),
            VipTicket = u.Advipticket,
            Attendancetime = Moment(u.Attendancetime),
            Lastenergylosstime = u.Lastenergylosstime,
            Energy = u.Energy,
            Adpassidx = u.Adpassidx,
            Adpassresettime = u.Adpassresettime,
            Newtrainingdatabuyorder = u.Newtrainingdatabuyorder,
            Chapteridx = u.Chapteridx,
            SilverCoin = u.Upgradegoldcoin,
            JellyCoin = u.Jellycoin,
            Stageidx = u.Stageidx,
        };

        // One string holds the ids, separated by semicolons. Null or empty text must skip the
        // split, since splitting an empty string gives one empty id instead of none.
        var ids = u.Buyinappids;
        if (!string.IsNullOrEmpty(ids))
        {
            // Counts the pieces before Split allocates them: "a;b;c" has two separators, so three
            // entries. Empty pieces count and are kept, so "a;" gives "a" and an empty id.
            Entries(ids.AsSpan().Count(';') + 1, "Buyinappids");
            s.BuyInappIds.AddRange(ids.Split(';'));
        }

        ReadRecords(s.RecordCount, u.RecordcountLength, u.Recordcount, "counter");
        ReadRecords(s.RecordValue, u.RecordvalueLength, u.Recordvalue, "value record");

        // A null entry becomes an empty string instead of being skipped, so each entry keeps its
        // stored position.
        for (int j = 0, n = Entries(u.TutorialLength, "Tutorial"); j < n; j++) s.Tutorial.Add(u.Tutorial(j) ?? string.Empty);

        var o = u.Optiondata ?? throw new InvalidDataException("the save has no options table");
        var lang = o.Language;
        if (lang == null || !LanguageNames.Contains(lang)) throw new InvalidDataException($"unknown language '{lang}'");
        // Cannot fail here, as the text was just found among the enum's names.
        s.Language = Enum.Parse<Config.Language>(lang);
        s.Bgm = o.Bgm;
        s.Effect = o.Effect;
        s.SlowGraphic = o.Slowgraphic;
        s.Vib = o.Vibration;
        s.AutoFelling = o.Autofelling;
        s.SubscribeOrder = o.Subscribeorder;

        if (u.Treasurehunturedata is { } th)
        {
            var t = new TreasureHunterData { Laststarttime = Moment(th.Laststarttime), Currentwin = th.Currentwin, Currentpoint = th.Currentpoint };
            for (int j = 0, n = Entries(th.ClaimedrewardsLength, "Claimedrewards"); j < n; j++) t.Claimedrewards.Add(th.Claimedrewards(j));
            s.Treasurehunturedata = t;
        }
        if (u.Statdata is { } st)
        {
            s.Statdata = new StatData
            {
                Killcount = st.Killcount, Blockcount = st.Blockcount, Skillusecount = st.Skillusecount,
                Coinusecount = st.Coinusecount, Gameplaycount = st.Gameplaycount, Maxwinstreak = st.Maxwinstreak,
                Towerracewincount = st.Towerracewincount, Goldgrabwincount = st.Goldgrabwincount,
            };
        }
        if (u.Starterpackdata is { } sp)
        {
            var p = new StarterPackageData { Starterpackbuytime = Moment(sp.Starterpackbuytime) };
            // Set through the Value of the object the new record already holds, as with the other
            // Value assignments below; the holder itself is not replaced.
            p.Isbuy.Value = sp.Isbuy;
            s.Starterpackdata = p;
        }
        if (u.Energydata is { } ed) s.Energydata = new EnergyData { Energymaxtime = Moment(ed.Energymaxtime) };
        if (u.Goldgrabdata is { } gg)
        {
            var g = new GoldGrabData
            {
                Laststarttime = Moment(gg.Laststarttime), Currentbet = gg.Currentbet, Points = gg.Points,
                Opponentlevel = gg.Opponentlevel, Opponentindex = gg.Opponentindex,
                Lastopponentpointtime = Moment(gg.Lastopponentpointtime), Trycount = gg.Trycount,
            };
            g.Opponentpoints.Value = gg.Opponentpoints;
            s.Goldgrabdata = g;
        }
        if (u.Towerracedata is { } tr)
        {
            var t = new TowerRaceData { Wincount = tr.Wincount, Lastloginracetime = Moment(tr.Lastloginracetime) };
            for (int j = 0, n = Entries(tr.RacerdatasLength, "Racerdatas"); j < n; j++)
            {
                // A null entry is skipped, here and in the other record lists, so the result can
                // be shorter than the stored length and later entries move up. The limit in
                // Entries still applies to the stored length.
                if (tr.Racerdatas(j) is not { } r) continue;
                var racer = new RacerData { Raceridx = r.Raceridx, Winsecondtime = r.Winsecondtime, Racernameidx = r.Racernameidx };
                racer.Wincount.Value = r.Wincount;
                t.Racerdatas.Add(racer);
            }
            s.Towerracedata = t;
        }
        if (u.Passinfodata is { } pi)
        {
            var p = new PassRecordData { Passorder = pi.Passorder, Passkeyitem = pi.Passkeyitem, Passtime = Moment(pi.Passtime), Killenemycount = pi.Killenemycount };
            p.Premiumpassproperty.Value = pi.Premiumpassproperty;
            for (int j = 0, n = Entries(pi.BaserewardcheckordersLength, "Baserewardcheckorders"); j < n; j++) p.Baserewardcheckorders.Add(pi.Baserewardcheckorders(j));
            for (int j = 0, n = Entries(pi.PremiumrewardcheckordersLength, "Premiumrewardcheckorders"); j < n; j++) p.Premiumrewardcheckorders.Add(pi.Premiumrewardcheckorders(j));
            s.Passinfodata = p;
        }
        for (int j = 0, n = Entries(u.CarddatasLength, "Carddatas"); j < n; j++)
            if (u.Carddatas(j) is { } c) s.Carddatas.Add(new CardData(c.Cardidx, c.Level, c.Cardcount));
        for (int j = 0, n = Entries(u.PassiveskilldatasLength, "Passiveskilldatas"); j < n; j++)
            if (u.Passiveskilldatas(j) is { } k) s.Passiveskilldatas.Add(new skillidata(k.Skillidx, k.Count));
        for (int j = 0, n = Entries(u.SkilldatasLength, "Skilldatas"); j < n; j++)
            if (u.Skilldatas(j) is { } k) s.Skilldatas.Add(new skillidata(k.Skillidx, k.Count));
        for (int j = 0, n = Entries(u.BlockdataLength, "Blockdata"); j < n; j++)
        {
            if (u.Blockdata(j) is not { } b) continue;
            var block = new BlockData { Blockidx = b.Blockidx, Weapontype = b.Weapontype, Blockratelevel = b.Blockratelevel };
            block.Weaponupgradeexp.Value = b.Weaponupgradeexp;
            block.Blockupgradelevel.Value = b.Blockupgradelevel;
            s.Blockdata.Add(block);
        }
        if (u.Playerdata is { } pd)
        {
            var name = pd.Playername;
            // A missing or empty name is replaced, so a snapshot's Playername is never empty.
            s.Playerdata = new PlayerData { Playerlevel = pd.Playerlevel, Playerexp = pd.Playerexp, Playername = string.IsNullOrEmpty(name) ? "Player" : name };
        }
        if (u.Trainingdatagroup is { } tg)
        {
            var g = new TrainingDataGroup { Level = tg.Level };
            for (int j = 0, n = Entries(tg.TrainingdatasLength, "Trainingdatas"); j < n; j++)
            {
                if (tg.Trainingdatas(j) is not { } td) continue;
                var line = new TrainingData { Trainingorder = td.Trainingorder, Traininglevel = td.Traininglevel };
                line.Isupgradeproperty.Value = td.Isupgradeproperty;
                line.Specialisupgradeproperty.Value = td.Specialisupgradeproperty;
                g.Trainingdatas.Add(line);
            }
            s.Trainingdatagroup = g;
        }
        if (u.Slotmachinedata is { } sm)
        {
            s.SlotMachineData = new SlotMachineData
            {
                IsSkip = sm.Isskip, BettingRateIndex = sm.Bettingrateindex, Seed = sm.Seed, LastSpinTime = Moment(sm.Lastspintime),
            };
        }
        for (int j = 0, n = Entries(u.BlockleveldatasLength, "Blockleveldatas"); j < n; j++)
            if (u.Blockleveldatas(j) is { } bl) s.BlockLevelData.Add(new BlockLevelRecord(bl.Idx, bl.Level, bl.Chips, bl.Totalchips));
        return s;
    }

    /// <summary>
    /// Each call has its own set of seen keys, so one key may stand in both the counters and the
    /// value records, but not twice in either.
    /// </summary>
    private static void ReadRecords(List<KeyValuePair<string, int>> into, int length, Func<int, Data.RecordCount?> at, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int j = 0, n = Entries(length, what); j < n; j++)
        {
            if (at(j) is not { } r) continue;
            // A missing key is read as the empty key, so two entries without a key count as a
            // duplicate and fail the read. Comparison is ordinal: "a" and "A" are different keys.
            var key = r.Idx ?? string.Empty;
            if (!seen.Add(key)) throw new InvalidDataException($"the {what} '{key}' is stored twice");
            into.Add(new KeyValuePair<string, int>(key, r.Count));
        }
    }
}
