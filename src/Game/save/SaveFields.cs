using Google.FlatBuffers;
using Kestavon.Foundation;
using FB = Kestavon.Data;

namespace Kestavon.Save;

/// <summary>
/// One stored field of a saved table: how its value is written into the table being built and how it is read back
/// into a record. Each field of the save is declared once, here, and that declaration drives writing, checking
/// and loading; the schema (UserData.fbs) and its generated accessors, builders and verifiers give the stored
/// layout. This is the only mapping between stored tables and records: the generated code has no object API.
/// </summary>
/// <typeparam name="TView">The generated table the field is stored in.</typeparam>
/// <typeparam name="TRecord">The record of the game that keeps the value.</typeparam>
internal sealed class SavedField<TView, TRecord> where TView : struct
{
    public SavedField(string name, int size, Action<FlatBufferBuilder, TRecord, int> add, Action<TView, TRecord>? read,
        Func<FlatBufferBuilder, TRecord, int>? prepare = null, int prepareRank = int.MaxValue)
    {
        Name = name;
        Size = size;
        Add = add;
        Read = read;
        Prepare = prepare;
        PrepareRank = prepareRank;
    }

    /// <summary>The field's name in the schema.</summary>
    public string Name { get; }
    /// <summary>Bytes of its slot in the table (a string, vector or table is a 4-byte offset).</summary>
    public int Size { get; }
    /// <summary>Adds the field to the table being built; the int is what <see cref="Prepare"/> built (0: nothing).</summary>
    public Action<FlatBufferBuilder, TRecord, int> Add { get; }
    /// <summary>Reads the stored value into a record; throws when it is out of range. Null for a field that is
    /// written and never read back.</summary>
    public Action<TView, TRecord>? Read { get; }
    /// <summary>Builds the field's string, vector or table before its own table starts; returns its offset, 0 for none.</summary>
    public Func<FlatBufferBuilder, TRecord, int>? Prepare { get; }
    /// <summary>Root fields only: where the field's content is built among the others, as the stored format has it.</summary>
    public int PrepareRank { get; }
}

/// <summary>A saved table: its fields in schema order, written in the order the schema compiler's own
/// <c>Create</c> method uses (largest slots first, later fields first among equals) so that the bytes are those that
/// method would build.</summary>
internal sealed class SavedTable<TView, TRecord> where TView : struct
{
    private readonly SavedField<TView, TRecord>[] _fields;
    private readonly int[] _addOrder;
    private readonly Action<FlatBufferBuilder> _start;
    private readonly Func<FlatBufferBuilder, int> _end;

    public SavedTable(Action<FlatBufferBuilder> start, Func<FlatBufferBuilder, int> end, params SavedField<TView, TRecord>[] fields)
    {
        _fields = fields;
        _start = start;
        _end = end;
        var order = new List<int>();
        for (int size = 8; size >= 1; size /= 2)
            for (int i = fields.Length - 1; i >= 0; i--)
                if (fields[i].Size == size) order.Add(i);
        _addOrder = order.ToArray();
    }

    public IEnumerable<string> FieldNames => _fields.Select(f => f.Name);

    public int Write(FlatBufferBuilder b, TRecord record)
    {
        Span<int> prepared = stackalloc int[_fields.Length];
        for (int i = 0; i < _fields.Length; i++) prepared[i] = _fields[i].Prepare?.Invoke(b, record) ?? 0;
        _start(b);
        foreach (int i in _addOrder) _fields[i].Add(b, record, prepared[i]);
        return _end(b);
    }

    public void Read(TView view, TRecord record)
    {
        foreach (var f in _fields) f.Read?.Invoke(view, record);
    }
}

/// <summary>The save's tables, field by field.</summary>
internal static class SaveFields
{
    /// <summary>Most entries of any one list of a save. The game's longest lists (counters, blocks, cards) hold
    /// a few hundred entries; a longer list is a damaged or crafted file.</summary>
    public const int MaxListEntries = 10_000;

    private const int Byte = 1, Int = 4, Long = 8, Ref = 4;

    // ---- helpers ----

    private static SavedField<TV, TR> F<TV, TR>(string name, int size, Action<FlatBufferBuilder, TR, int> add, Action<TV, TR>? read,
        Func<FlatBufferBuilder, TR, int>? prepare = null, int rank = int.MaxValue) where TV : struct => new(name, size, add, read, prepare, rank);

    /// <summary>The moments of the last read that were outside the calendar, by field name. A read runs start to end
    /// on one thread (the caller clears the list, reads, and reports), so the list is the reading thread's.</summary>
    [ThreadStatic] private static List<string>? t_fellBack;
    internal static List<string> FellBack => t_fellBack ??= new List<string>();

    /// <summary>A stored moment; ticks outside 0001-01-01 to 9999-12-31 give the field's default (and are noted
    /// in <see cref="FellBack"/>) rather than failing the whole save.</summary>
    internal static DateTime Moment(long ticks, string field)
    {
        if (ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks) return new DateTime(ticks);
        if (!t_checking) FellBack.Add(field);
        return DateTime.MinValue;
    }

    internal static int Entries(int length, string what) =>
        length is >= 0 and <= MaxListEntries ? length
            : throw new InvalidDataException($"the list {what} holds {length} entries, more than a save ever holds ({MaxListEntries})");

    /// <summary>A vector of tables, or nothing for an empty list.</summary>
    private static int Tables<TV, TR>(FlatBufferBuilder b, IReadOnlyList<TR> list, SavedTable<TV, TR> table) where TV : struct =>
        OffsetVector(b, list.Count, (list, table), static (b, s, i) => s.table.Write(b, s.list[i]));

    /// <summary>A vector of strings, or nothing for an empty list.</summary>
    private static int Strings(FlatBufferBuilder b, IReadOnlyList<string> list) =>
        OffsetVector(b, list.Count, list, static (b, l, i) => b.CreateString(l[i]).Value);

    /// <summary>A vector of <paramref name="n"/> offsets, or nothing when there are none: the bytes the schema
    /// compiler's vector method makes, with the entries' offsets (written by <paramref name="entry"/> first) kept on
    /// <see cref="t_offsets"/> rather than in an array of each list's own.</summary>
    private static int OffsetVector<TState>(FlatBufferBuilder b, int n, TState state, Func<FlatBufferBuilder, TState, int, int> entry)
    {
        if (n == 0) return 0;
        int start = t_top;
        if (t_offsets == null || t_offsets.Length < start + n) Array.Resize(ref t_offsets, Math.Max(start + n, (t_offsets?.Length ?? 64) * 2));
        t_top = start + n;
        try
        {
            // An entry's own lists stack above this one's and may grow the array: it is read again after each.
            for (int i = 0; i < n; i++)
            {
                int written = entry(b, state, i);
                t_offsets![start + i] = written;
            }
            b.StartVector(4, n, 4);
            for (int i = n - 1; i >= 0; i--) b.AddOffset(t_offsets![start + i]);
            return b.EndVector().Value;
        }
        finally { t_top = start; }
    }

    /// <summary>The offsets of the entries of the lists being written, innermost list on top. A build runs start to
    /// end on one thread, so the stack is the building thread's.</summary>
    [ThreadStatic] private static int[]? t_offsets;
    [ThreadStatic] private static int t_top;

    /// <summary>True while a buffer is only being checked (<see cref="CheckRoot"/>): every field is read with every
    /// check, but the entries of a list are read into one scratch entry that is dropped, not kept. Set and restored
    /// around one synchronous check, so it is the checking thread's own.</summary>
    [ThreadStatic] private static bool t_checking;

    /// <summary>Replaces <paramref name="into"/> with the stored tables (absent entries skipped).</summary>
    private static void ReadTables<TO, TV, TR>(ICollection<TR>? into, TO owner, int length, Func<TO, int, TV?> at, SavedTable<TV, TR> table, Func<TR> make, string what)
        where TV : struct
    {
        int n = Entries(length, what);
        if (t_checking)
        {
            for (int j = 0; j < n; j++)
                if (at(owner, j) is { } sv) table.Read(sv, default!);
            return;
        }
        // A live read follows a check of the same buffer, which read every entry the same way: the entries go
        // straight into the list.
        ClearFor(into!, n);
        for (int j = 0; j < n; j++)
        {
            if (at(owner, j) is not { } v) continue;
            var item = make();
            table.Read(v, item);
            into!.Add(item);
        }
    }

    /// <summary>A vector of ints, or nothing for an empty list (the schema compiler's bytes, without a copy).</summary>
    private static int Ints(FlatBufferBuilder b, IReadOnlyList<int> list)
    {
        if (list.Count == 0) return 0;
        b.StartVector(4, list.Count, 4);
        for (int i = list.Count - 1; i >= 0; i--) b.AddInt(list[i]);
        return b.EndVector().Value;
    }

    /// <summary>Replaces <paramref name="into"/> with the stored numbers (a check reads them and keeps nothing).</summary>
    private static void ReadInts<TO>(ICollection<int>? into, TO owner, int length, Func<TO, int, int> at, string what)
    {
        int n = Entries(length, what);
        if (t_checking)
        {
            for (int j = 0; j < n; j++) at(owner, j);
            return;
        }
        ClearFor(into!, n);
        for (int j = 0; j < n; j++) into!.Add(at(owner, j));
    }

    /// <summary>Empties a list that is to take <paramref name="n"/> entries, sized for them once.</summary>
    private static void ClearFor<T>(ICollection<T> into, int n)
    {
        into.Clear();
        if (into is List<T> list) list.EnsureCapacity(n);
        else if (into is ReactiveCollection<T> observed) observed.EnsureCapacity(n);
    }

    // ---- element and sub-tables ----

    /// <summary>The languages the game offers, by the UTF-8 bytes of the names they are stored under.</summary>
    private static readonly (byte[] Name, Config.Language Value)[] LanguageNames =
        Enum.GetNames<Config.Language>().Select(n => (System.Text.Encoding.UTF8.GetBytes(n), Enum.Parse<Config.Language>(n))).ToArray();

    /// <summary>The language a stored name stands for, found by its bytes (no text is made); a name the game does not
    /// offer, or none, throws.</summary>
    private static Config.Language StoredLanguage(ArraySegment<byte>? stored)
    {
        if (stored is { } bytes)
            foreach (var (name, value) in LanguageNames)
                if (bytes.AsSpan().SequenceEqual(name)) return value;
        throw new InvalidDataException($"unknown language '{(stored is { } text ? System.Text.Encoding.UTF8.GetString(text) : null)}'");
    }

    /// <summary>The options table: it must be there, with a language the game offers.</summary>
    public static readonly SavedTable<FB.OptionData, UserDataSystem> Options = new(FB.OptionData.StartOptionData, b => FB.OptionData.EndOptionData(b).Value,
        F<FB.OptionData, UserDataSystem>("language", Ref, (b, _, o) => FB.OptionData.AddLanguage(b, new StringOffset(o)), (v, u) =>
        {
            var lang = StoredLanguage(v.GetLanguageBytes());
            if (!t_checking) u.Language = lang;
        }, (b, u) => b.CreateString(Enum.GetName(u.Language) ?? u.Language.ToString()).Value),
        F<FB.OptionData, UserDataSystem>("bgm", Byte, (b, u, _) => FB.OptionData.AddBgm(b, u.Bgm), (v, u) => { var x = v.Bgm; if (!t_checking) u.Bgm = x; }),
        F<FB.OptionData, UserDataSystem>("effect", Byte, (b, u, _) => FB.OptionData.AddEffect(b, u.Effect), (v, u) => { var x = v.Effect; if (!t_checking) u.Effect = x; }),
        F<FB.OptionData, UserDataSystem>("slowgraphic", Byte, (b, u, _) => FB.OptionData.AddSlowgraphic(b, u.SlowGraphic), (v, u) => { var x = v.Slowgraphic; if (!t_checking) u.SlowGraphic = x; }),
        F<FB.OptionData, UserDataSystem>("vibration", Byte, (b, u, _) => FB.OptionData.AddVibration(b, u.Vib), (v, u) => { var x = v.Vibration; if (!t_checking) u.Vib = x; }),
        F<FB.OptionData, UserDataSystem>("subscribeorder", Byte, (b, u, _) => FB.OptionData.AddSubscribeorder(b, u.SubscribeOrder), (v, u) => { var x = v.Subscribeorder; if (!t_checking) u.SubscribeOrder = x; }),
        F<FB.OptionData, UserDataSystem>("autofelling", Byte, (b, u, _) => FB.OptionData.AddAutofelling(b, u.AutoFelling), (v, u) => { var x = v.Autofelling; if (!t_checking) u.AutoFelling = x; }));

    /// <summary>A named counter or value record.</summary>
    internal sealed class RecordEntry
    {
        public string Key = string.Empty;
        public int Value;
    }

    public static readonly SavedTable<FB.RecordCount, RecordEntry> Record = new(FB.RecordCount.StartRecordCount, b => FB.RecordCount.EndRecordCount(b).Value,
        F<FB.RecordCount, RecordEntry>("idx", Ref, (b, _, o) => FB.RecordCount.AddIdx(b, new StringOffset(o)), (v, r) => r.Key = v.Idx ?? string.Empty,
            (b, r) => b.CreateString(r.Key).Value),
        F<FB.RecordCount, RecordEntry>("count", Int, (b, r, _) => FB.RecordCount.AddCount(b, r.Value), (v, r) => { var x = v.Count; if (!t_checking) r.Value = x; }));

    public static readonly SavedTable<FB.TrainingData, TrainingData> TrainingLine = new(FB.TrainingData.StartTrainingData, b => FB.TrainingData.EndTrainingData(b).Value,
        F<FB.TrainingData, TrainingData>("trainingorder", Int, (b, t, _) => FB.TrainingData.AddTrainingorder(b, t.Trainingorder), (v, t) => { var x = v.Trainingorder; if (!t_checking) t.Trainingorder = x; }),
        F<FB.TrainingData, TrainingData>("isupgradeproperty", Byte, (b, t, _) => FB.TrainingData.AddIsupgradeproperty(b, t.IsupgradeValue), (v, t) => { var x = v.Isupgradeproperty; if (!t_checking) t.IsupgradeValue = x; }),
        F<FB.TrainingData, TrainingData>("specialisupgradeproperty", Byte, (b, t, _) => FB.TrainingData.AddSpecialisupgradeproperty(b, t.SpecialIsupgradeValue), (v, t) => { var x = v.Specialisupgradeproperty; if (!t_checking) t.SpecialIsupgradeValue = x; }),
        F<FB.TrainingData, TrainingData>("traininglevel", Int, (b, t, _) => FB.TrainingData.AddTraininglevel(b, t.Traininglevel), (v, t) => { var x = v.Traininglevel; if (!t_checking) t.Traininglevel = x; }));

    public static readonly SavedTable<FB.TrainingDataGroup, TrainingDataGroup> TrainingGroup = new(FB.TrainingDataGroup.StartTrainingDataGroup, b => FB.TrainingDataGroup.EndTrainingDataGroup(b).Value,
        F<FB.TrainingDataGroup, TrainingDataGroup>("level", Int, (b, g, _) => FB.TrainingDataGroup.AddLevel(b, g.Level), (v, g) => { var x = v.Level; if (!t_checking) g.Level = x; }),
        F<FB.TrainingDataGroup, TrainingDataGroup>("trainingdatas", Ref, (b, _, o) => FB.TrainingDataGroup.AddTrainingdatas(b, new VectorOffset(o)),
            (v, g) => ReadTables(g?.Trainingdatas, v, v.TrainingdatasLength, static (o, j) => o.Trainingdatas(j), TrainingLine, () => new TrainingData(), "trainingdatas"),
            (b, g) => Tables(b, g.Trainingdatas, TrainingLine)));

    public static readonly SavedTable<FB.PlayerData, PlayerData> Player = new(FB.PlayerData.StartPlayerData, b => FB.PlayerData.EndPlayerData(b).Value,
        F<FB.PlayerData, PlayerData>("playerlevel", Int, (b, p, _) => FB.PlayerData.AddPlayerlevel(b, p.Playerlevel), (v, p) => { var x = v.Playerlevel; if (!t_checking) p.Playerlevel = x; }),
        F<FB.PlayerData, PlayerData>("playerexp", Int, (b, p, _) => FB.PlayerData.AddPlayerexp(b, p.Playerexp), (v, p) => { var x = v.Playerexp; if (!t_checking) p.Playerexp = x; }),
        F<FB.PlayerData, PlayerData>("playername", Ref, (b, _, o) => FB.PlayerData.AddPlayername(b, new StringOffset(o)),
            (v, p) =>
            {
                // The check looks at where the name lies, which is what reading it checks, without making its text.
                if (t_checking) { _ = v.GetPlayernameBytes(); return; }
                var name = v.Playername;
                p.Playername = string.IsNullOrEmpty(name) ? "Player" : name;
            },
            (b, p) => b.CreateString(p.Playername ?? string.Empty).Value));

    public static readonly SavedTable<FB.BlockData, BlockData> Block = new(FB.BlockData.StartBlockData, b => FB.BlockData.EndBlockData(b).Value,
        F<FB.BlockData, BlockData>("blockidx", Int, (b, d, _) => FB.BlockData.AddBlockidx(b, d.Blockidx), (v, d) => { var x = v.Blockidx; if (!t_checking) d.Blockidx = x; }),
        F<FB.BlockData, BlockData>("weapontype", Int, (b, d, _) => FB.BlockData.AddWeapontype(b, d.Weapontype), (v, d) => { var x = v.Weapontype; if (!t_checking) d.Weapontype = x; }),
        F<FB.BlockData, BlockData>("weaponupgradeexp", Int, (b, d, _) => FB.BlockData.AddWeaponupgradeexp(b, d.WeaponupgradeexpValue), (v, d) => { var x = v.Weaponupgradeexp; if (!t_checking) d.WeaponupgradeexpValue = x; }),
        F<FB.BlockData, BlockData>("blockratelevel", Int, (b, d, _) => FB.BlockData.AddBlockratelevel(b, d.Blockratelevel), (v, d) => { var x = v.Blockratelevel; if (!t_checking) d.Blockratelevel = x; }),
        F<FB.BlockData, BlockData>("blockupgradelevel", Int, (b, d, _) => FB.BlockData.AddBlockupgradelevel(b, d.BlockupgradelevelValue), (v, d) => { var x = v.Blockupgradelevel; if (!t_checking) d.BlockupgradelevelValue = x; }));

    public static readonly SavedTable<FB.skillidata, skillidata> Skill = new(FB.skillidata.Startskillidata, b => FB.skillidata.Endskillidata(b).Value,
        F<FB.skillidata, skillidata>("skillidx", Int, (b, s, _) => FB.skillidata.AddSkillidx(b, s.Skillidx), (v, s) => { var x = v.Skillidx; if (!t_checking) s.Skillidx = x; }),
        F<FB.skillidata, skillidata>("count", Int, (b, s, _) => FB.skillidata.AddCount(b, s.CountValue), (v, s) => { var x = v.Count; if (!t_checking) s.CountValue = x; }));

    public static readonly SavedTable<FB.CardData, CardData> Card = new(FB.CardData.StartCardData, b => FB.CardData.EndCardData(b).Value,
        F<FB.CardData, CardData>("cardidx", Int, (b, c, _) => FB.CardData.AddCardidx(b, c.Cardidx), (v, c) => { var x = v.Cardidx; if (!t_checking) c.Cardidx = x; }),
        F<FB.CardData, CardData>("level", Int, (b, c, _) => FB.CardData.AddLevel(b, c.Level), (v, c) => { var x = v.Level; if (!t_checking) c.Level = x; }),
        F<FB.CardData, CardData>("cardcount", Int, (b, c, _) => FB.CardData.AddCardcount(b, c.Cardcount), (v, c) => { var x = v.Cardcount; if (!t_checking) c.Cardcount = x; }));

    public static readonly SavedTable<FB.PassInfoData, PassRecordData> Pass = new(FB.PassInfoData.StartPassInfoData, b => FB.PassInfoData.EndPassInfoData(b).Value,
        F<FB.PassInfoData, PassRecordData>("passorder", Int, (b, p, _) => FB.PassInfoData.AddPassorder(b, p.Passorder), (v, p) => { var x = v.Passorder; if (!t_checking) p.Passorder = x; }),
        F<FB.PassInfoData, PassRecordData>("passkeyitem", Int, (b, p, _) => FB.PassInfoData.AddPasskeyitem(b, p.Passkeyitem), (v, p) => { var x = v.Passkeyitem; if (!t_checking) p.Passkeyitem = x; }),
        F<FB.PassInfoData, PassRecordData>("passtime", Long, (b, p, _) => FB.PassInfoData.AddPasstime(b, p.Passtime.Ticks), (v, p) => { var x = Moment(v.Passtime, "passtime"); if (!t_checking) p.Passtime = x; }),
        F<FB.PassInfoData, PassRecordData>("premiumpassproperty", Byte, (b, p, _) => FB.PassInfoData.AddPremiumpassproperty(b, p.Premiumpassproperty.Value), (v, p) => { bool x = v.Premiumpassproperty; if (!t_checking) p.PremiumpassValue = x; }),
        F<FB.PassInfoData, PassRecordData>("killenemycount", Int, (b, p, _) => FB.PassInfoData.AddKillenemycount(b, p.Killenemycount), (v, p) => { var x = v.Killenemycount; if (!t_checking) p.Killenemycount = x; }),
        F<FB.PassInfoData, PassRecordData>("baserewardcheckorders", Ref, (b, _, o) => FB.PassInfoData.AddBaserewardcheckorders(b, new VectorOffset(o)), (v, p) =>
        {
            ReadInts(p?.Baserewardcheckorders, v, v.BaserewardcheckordersLength, static (o, j) => o.Baserewardcheckorders(j), "baserewardcheckorders");
        }, (b, p) => Ints(b, p.Baserewardcheckorders)),
        F<FB.PassInfoData, PassRecordData>("premiumrewardcheckorders", Ref, (b, _, o) => FB.PassInfoData.AddPremiumrewardcheckorders(b, new VectorOffset(o)), (v, p) =>
        {
            ReadInts(p?.Premiumrewardcheckorders, v, v.PremiumrewardcheckordersLength, static (o, j) => o.Premiumrewardcheckorders(j), "premiumrewardcheckorders");
        }, (b, p) => Ints(b, p.Premiumrewardcheckorders)));

    public static readonly SavedTable<FB.RacerData, RacerData> Racer = new(FB.RacerData.StartRacerData, b => FB.RacerData.EndRacerData(b).Value,
        F<FB.RacerData, RacerData>("raceridx", Int, (b, r, _) => FB.RacerData.AddRaceridx(b, r.Raceridx), (v, r) => { var x = v.Raceridx; if (!t_checking) r.Raceridx = x; }),
        F<FB.RacerData, RacerData>("wincount", Int, (b, r, _) => FB.RacerData.AddWincount(b, r.WincountValue), (v, r) => { var x = v.Wincount; if (!t_checking) r.WincountValue = x; }),
        F<FB.RacerData, RacerData>("winsecondtime", Int, (b, r, _) => FB.RacerData.AddWinsecondtime(b, r.Winsecondtime), (v, r) => { var x = v.Winsecondtime; if (!t_checking) r.Winsecondtime = x; }),
        F<FB.RacerData, RacerData>("racernameidx", Int, (b, r, _) => FB.RacerData.AddRacernameidx(b, r.Racernameidx), (v, r) => { var x = v.Racernameidx; if (!t_checking) r.Racernameidx = x; }));

    public static readonly SavedTable<FB.TowerRaceData, TowerRaceData> TowerRace = new(FB.TowerRaceData.StartTowerRaceData, b => FB.TowerRaceData.EndTowerRaceData(b).Value,
        F<FB.TowerRaceData, TowerRaceData>("wincount", Int, (b, t, _) => FB.TowerRaceData.AddWincount(b, t.Wincount), (v, t) => { var x = v.Wincount; if (!t_checking) t.Wincount = x; }),
        F<FB.TowerRaceData, TowerRaceData>("racerdatas", Ref, (b, _, o) => FB.TowerRaceData.AddRacerdatas(b, new VectorOffset(o)),
            (v, t) => ReadTables(t?.Racerdatas, v, v.RacerdatasLength, static (o, j) => o.Racerdatas(j), Racer, () => new RacerData(), "racerdatas"),
            (b, t) => Tables(b, t.Racerdatas, Racer)),
        F<FB.TowerRaceData, TowerRaceData>("lastloginracetime", Long, (b, t, _) => FB.TowerRaceData.AddLastloginracetime(b, t.Lastloginracetime.Ticks), (v, t) => { var x = Moment(v.Lastloginracetime, "lastloginracetime"); if (!t_checking) t.Lastloginracetime = x; }),
        F<FB.TowerRaceData, TowerRaceData>("resultrecorded", Byte, (b, t, _) => FB.TowerRaceData.AddResultrecorded(b, t.Resultrecorded), (v, t) => { var x = v.Resultrecorded; if (!t_checking) t.Resultrecorded = x; }),
        F<FB.TowerRaceData, TowerRaceData>("rewardclaimed", Byte, (b, t, _) => FB.TowerRaceData.AddRewardclaimed(b, t.Rewardclaimed), (v, t) => { var x = v.Rewardclaimed; if (!t_checking) t.Rewardclaimed = x; }));

    public static readonly SavedTable<FB.GoldGrabData, GoldGrabData> GoldGrab = new(FB.GoldGrabData.StartGoldGrabData, b => FB.GoldGrabData.EndGoldGrabData(b).Value,
        F<FB.GoldGrabData, GoldGrabData>("laststarttime", Long, (b, g, _) => FB.GoldGrabData.AddLaststarttime(b, g.Laststarttime.Ticks), (v, g) => { var x = Moment(v.Laststarttime, "laststarttime"); if (!t_checking) g.Laststarttime = x; }),
        F<FB.GoldGrabData, GoldGrabData>("currentbet", Int, (b, g, _) => FB.GoldGrabData.AddCurrentbet(b, g.Currentbet), (v, g) => { var x = v.Currentbet; if (!t_checking) g.Currentbet = x; }),
        F<FB.GoldGrabData, GoldGrabData>("points", Int, (b, g, _) => FB.GoldGrabData.AddPoints(b, g.Points), (v, g) => { var x = v.Points; if (!t_checking) g.Points = x; }),
        F<FB.GoldGrabData, GoldGrabData>("opponentpoints", Int, (b, g, _) => FB.GoldGrabData.AddOpponentpoints(b, g.Opponentpoints.Value), (v, g) => { int x = v.Opponentpoints; if (!t_checking) g.OpponentpointsValue = x; }),
        F<FB.GoldGrabData, GoldGrabData>("opponentlevel", Int, (b, g, _) => FB.GoldGrabData.AddOpponentlevel(b, g.Opponentlevel), (v, g) => { var x = v.Opponentlevel; if (!t_checking) g.Opponentlevel = x; }),
        F<FB.GoldGrabData, GoldGrabData>("opponentindex", Int, (b, g, _) => FB.GoldGrabData.AddOpponentindex(b, g.Opponentindex), (v, g) => { var x = v.Opponentindex; if (!t_checking) g.Opponentindex = x; }),
        F<FB.GoldGrabData, GoldGrabData>("lastopponentpointtime", Long, (b, g, _) => FB.GoldGrabData.AddLastopponentpointtime(b, g.Lastopponentpointtime.Ticks), (v, g) => { var x = Moment(v.Lastopponentpointtime, "lastopponentpointtime"); if (!t_checking) g.Lastopponentpointtime = x; }),
        F<FB.GoldGrabData, GoldGrabData>("trycount", Int, (b, g, _) => FB.GoldGrabData.AddTrycount(b, g.Trycount), (v, g) => { var x = v.Trycount; if (!t_checking) g.Trycount = x; }));

    public static readonly SavedTable<FB.EnergyData, EnergyData> Energy = new(FB.EnergyData.StartEnergyData, b => FB.EnergyData.EndEnergyData(b).Value,
        F<FB.EnergyData, EnergyData>("energymaxtime", Long, (b, e, _) => FB.EnergyData.AddEnergymaxtime(b, e.Energymaxtime.Ticks), (v, e) => { var x = Moment(v.Energymaxtime, "energymaxtime"); if (!t_checking) e.Energymaxtime = x; }));

    public static readonly SavedTable<FB.StarterPackageData, StarterPackageData> StarterPack = new(FB.StarterPackageData.StartStarterPackageData, b => FB.StarterPackageData.EndStarterPackageData(b).Value,
        F<FB.StarterPackageData, StarterPackageData>("isbuy", Byte, (b, s, _) => FB.StarterPackageData.AddIsbuy(b, s.Isbuy.Value), (v, s) => { bool x = v.Isbuy; if (!t_checking) s.IsbuyValue = x; }),
        F<FB.StarterPackageData, StarterPackageData>("starterpackbuytime", Long, (b, s, _) => FB.StarterPackageData.AddStarterpackbuytime(b, s.Starterpackbuytime.Ticks), (v, s) => { var x = Moment(v.Starterpackbuytime, "starterpackbuytime"); if (!t_checking) s.Starterpackbuytime = x; }));

    public static readonly SavedTable<FB.StatData, StatData> Stat = new(FB.StatData.StartStatData, b => FB.StatData.EndStatData(b).Value,
        F<FB.StatData, StatData>("killcount", Int, (b, s, _) => FB.StatData.AddKillcount(b, s.Killcount), (v, s) => { var x = v.Killcount; if (!t_checking) s.Killcount = x; }),
        F<FB.StatData, StatData>("blockcount", Int, (b, s, _) => FB.StatData.AddBlockcount(b, s.Blockcount), (v, s) => { var x = v.Blockcount; if (!t_checking) s.Blockcount = x; }),
        F<FB.StatData, StatData>("skillusecount", Int, (b, s, _) => FB.StatData.AddSkillusecount(b, s.Skillusecount), (v, s) => { var x = v.Skillusecount; if (!t_checking) s.Skillusecount = x; }),
        F<FB.StatData, StatData>("coinusecount", Int, (b, s, _) => FB.StatData.AddCoinusecount(b, s.Coinusecount), (v, s) => { var x = v.Coinusecount; if (!t_checking) s.Coinusecount = x; }),
        F<FB.StatData, StatData>("gameplaycount", Int, (b, s, _) => FB.StatData.AddGameplaycount(b, s.Gameplaycount), (v, s) => { var x = v.Gameplaycount; if (!t_checking) s.Gameplaycount = x; }),
        F<FB.StatData, StatData>("maxwinstreak", Int, (b, s, _) => FB.StatData.AddMaxwinstreak(b, s.Maxwinstreak), (v, s) => { var x = v.Maxwinstreak; if (!t_checking) s.Maxwinstreak = x; }),
        F<FB.StatData, StatData>("towerracewincount", Int, (b, s, _) => FB.StatData.AddTowerracewincount(b, s.Towerracewincount), (v, s) => { var x = v.Towerracewincount; if (!t_checking) s.Towerracewincount = x; }),
        F<FB.StatData, StatData>("goldgrabwincount", Int, (b, s, _) => FB.StatData.AddGoldgrabwincount(b, s.Goldgrabwincount), (v, s) => { var x = v.Goldgrabwincount; if (!t_checking) s.Goldgrabwincount = x; }));

    public static readonly SavedTable<FB.TreasureHunterData, TreasureHunterData> TreasureHunter = new(FB.TreasureHunterData.StartTreasureHunterData, b => FB.TreasureHunterData.EndTreasureHunterData(b).Value,
        F<FB.TreasureHunterData, TreasureHunterData>("laststarttime", Long, (b, t, _) => FB.TreasureHunterData.AddLaststarttime(b, t.Laststarttime.Ticks), (v, t) => { var x = Moment(v.Laststarttime, "laststarttime"); if (!t_checking) t.Laststarttime = x; }),
        F<FB.TreasureHunterData, TreasureHunterData>("currentwin", Int, (b, t, _) => FB.TreasureHunterData.AddCurrentwin(b, t.Currentwin), (v, t) => { var x = v.Currentwin; if (!t_checking) t.Currentwin = x; }),
        F<FB.TreasureHunterData, TreasureHunterData>("currentpoint", Int, (b, t, _) => FB.TreasureHunterData.AddCurrentpoint(b, t.Currentpoint), (v, t) => { var x = v.Currentpoint; if (!t_checking) t.Currentpoint = x; }),
        F<FB.TreasureHunterData, TreasureHunterData>("claimedrewards", Ref, (b, _, o) => FB.TreasureHunterData.AddClaimedrewards(b, new VectorOffset(o)), (v, t) =>
        {
            ReadInts(t?.Claimedrewards, v, v.ClaimedrewardsLength, static (o, j) => o.Claimedrewards(j), "claimedrewards");
        }, (b, t) => Ints(b, t.Claimedrewards)));

    public static readonly SavedTable<FB.SlotMachineData, SlotMachineData> SlotMachine = new(FB.SlotMachineData.StartSlotMachineData, b => FB.SlotMachineData.EndSlotMachineData(b).Value,
        F<FB.SlotMachineData, SlotMachineData>("isskip", Byte, (b, s, _) => FB.SlotMachineData.AddIsskip(b, s.IsSkip), (v, s) => { var x = v.Isskip; if (!t_checking) s.IsSkip = x; }),
        F<FB.SlotMachineData, SlotMachineData>("bettingrateindex", Int, (b, s, _) => FB.SlotMachineData.AddBettingrateindex(b, s.BettingRateIndex), (v, s) => { var x = v.Bettingrateindex; if (!t_checking) s.BettingRateIndex = x; }),
        F<FB.SlotMachineData, SlotMachineData>("seed", Int, (b, s, _) => FB.SlotMachineData.AddSeed(b, s.Seed), (v, s) => { var x = v.Seed; if (!t_checking) s.Seed = x; }),
        F<FB.SlotMachineData, SlotMachineData>("lastspintime", Long, (b, s, _) => FB.SlotMachineData.AddLastspintime(b, s.LastSpinTime.Ticks), (v, s) => { var x = Moment(v.Lastspintime, "lastspintime"); if (!t_checking) s.LastSpinTime = x; }));

    public static readonly SavedTable<FB.BlockLevelData, BlockLevelData> BlockLevel = new(FB.BlockLevelData.StartBlockLevelData, b => FB.BlockLevelData.EndBlockLevelData(b).Value,
        F<FB.BlockLevelData, BlockLevelData>("idx", Int, (b, l, _) => FB.BlockLevelData.AddIdx(b, l.Blockidx), (v, l) => { var x = v.Idx; if (!t_checking) l.Blockidx = x; }),
        F<FB.BlockLevelData, BlockLevelData>("level", Int, (b, l, _) => FB.BlockLevelData.AddLevel(b, l.Level), (v, l) => { var x = v.Level; if (!t_checking) l.Level = x; }),
        F<FB.BlockLevelData, BlockLevelData>("chips", Int, (b, l, _) => FB.BlockLevelData.AddChips(b, l.Chips), (v, l) => { var x = v.Chips; if (!t_checking) l.Chips = x; }),
        F<FB.BlockLevelData, BlockLevelData>("totalchips", Long, (b, l, _) => FB.BlockLevelData.AddTotalchips(b, l.TotalChips), (v, l) => { var x = v.Totalchips; if (!t_checking) l.TotalChips = x; }));

    /// <summary>Built into every save and attached to nothing (the stored format has these bytes); never read.</summary>
    public static readonly SavedTable<FB.NewTrainingData, NewTrainingData> NewTraining = new(FB.NewTrainingData.StartNewTrainingData, b => FB.NewTrainingData.EndNewTrainingData(b).Value,
        F<FB.NewTrainingData, NewTrainingData>("buytrainingorder", Int, (b, n, _) => FB.NewTrainingData.AddBuytrainingorder(b, n.Buytrainingorder.Value), null));

    // ---- the root ----

    private static SavedField<FB.UserData, UserDataSystem> R(string name, int size, Action<FlatBufferBuilder, UserDataSystem, int> add,
        Action<FB.UserData, UserDataSystem>? read, Func<FlatBufferBuilder, UserDataSystem, int>? prepare = null, int rank = int.MaxValue) =>
        new(name, size, add, read, prepare, rank);

    /// <summary>A root field that holds one saved sub-table, read in place into the record the system keeps.</summary>
    private static SavedField<FB.UserData, UserDataSystem> Sub<TV, TR>(string name, int rank, SavedTable<TV, TR> table, Func<UserDataSystem, TR> record,
        Func<FB.UserData, TV?> stored, Action<FlatBufferBuilder, Offset<TV>> add) where TV : struct =>
        new(name, Ref, (b, _, o) => add(b, new Offset<TV>(o)),
            (v, u) => { if (stored(v) is { } sv) table.Read(sv, t_checking ? default! : record(u)); },
            (b, u) => table.Write(b, record(u)), rank);

    private static void ReadRecords(OrderedDictionary<string, int>? into, FB.UserData owner, int length, Func<FB.UserData, int, FB.RecordCount?> at, string what)
    {
        if (t_checking)
        {
            CheckRecordKeys(owner, length, at, what);
            return;
        }
        // A live read follows a check of the same buffer (no key twice, every entry in bounds), so the
        // entries go straight into the record's map.
        int count = Entries(length, what);
        into!.Clear();
        into.EnsureCapacity(count);
        for (int j = 0; j < count; j++)
        {
            if (at(owner, j) is not { } v) continue;
            // As the record table reads an entry ("idx", "count"), a key the game names itself as its own string.
            string key = v.GetIdxBytes() is { } stored ? RecordNames.Text(stored) : string.Empty;
            if (!into.TryAdd(key, v.Count)) throw new InvalidDataException($"the {what} '{key}' is stored twice");
        }
    }

    /// <summary>The names of the counters and value records the game declares (the keys without sub-keys).</summary>
    private static readonly KnownTexts RecordNames = new(Enum.GetNames<Config.RecordCountKeys>().Concat(Enum.GetNames<Config.RecordKeys>()));

    /// <summary>The keys the game's tutorials are recorded under.</summary>
    private static readonly KnownTexts TutorialKeys = new(UserDataSystem.TutorialKeys);

    /// <summary>Texts the game declares itself that a save holds over and over: a stored text that is one of them
    /// reads as the game's own string, so a load makes none for it; any other is made from its bytes as read.</summary>
    private sealed class KnownTexts
    {
        private readonly (byte[] Bytes, string Text)[] _texts;

        public KnownTexts(IEnumerable<string> texts) =>
            _texts = texts.Distinct(StringComparer.Ordinal).Select(t => (System.Text.Encoding.UTF8.GetBytes(t), t)).ToArray();

        public string Text(ReadOnlySpan<byte> stored)
        {
            foreach (var (bytes, text) in _texts)
                if (bytes.Length == stored.Length && stored.SequenceEqual(bytes)) return text;
            return System.Text.Encoding.UTF8.GetString(stored);
        }
    }

    /// <summary>The check of a list of records: every entry read, no key stored twice. Keys are compared by their
    /// stored bytes, so the check makes no string of them (well-formed UTF-8: equal bytes, equal text): the keys'
    /// places in the buffer are sorted by what they hold and neighbours compared. A list with a key that is not
    /// well-formed is checked again comparing the texts the keys read as, as the load does.</summary>
    private static void CheckRecordKeys(FB.UserData owner, int length, Func<FB.UserData, int, FB.RecordCount?> at, string what)
    {
        int n = Entries(length, what);
        if (n == 0) return;
        // Each key as its start (high half) and length (low half) in the one buffer all keys are in.
        // A typical list's keys fit on the stack.
        Span<long> keys = n <= 256 ? stackalloc long[n] : new long[n];
        int m = 0;
        byte[]? buffer = null;
        for (int j = 0; j < n; j++)
        {
            if (at(owner, j) is not { } sv) continue;
            _ = sv.Count;
            var bytes = sv.GetIdxBytes() ?? default;
            if (bytes.Count > 0 && buffer != null && bytes.Array != buffer || !System.Text.Unicode.Utf8.IsValid(bytes))
            {
                CheckRecordTexts(owner, n, at, what);
                return;
            }
            if (bytes.Count > 0) buffer ??= bytes.Array;
            keys[m++] = bytes.Count == 0 ? 0 : (long)bytes.Offset << 32 | (uint)bytes.Count;
        }
        if (m < 2) return;
        var order = new StoredKeyOrder(buffer ?? []);
        SortKeys(keys[..m], order);
        for (int i = 1; i < m; i++)
            if (order.Compare(keys[i - 1], keys[i]) == 0)
                throw new InvalidDataException($"the {what} '{System.Text.Encoding.UTF8.GetString(order.Bytes(keys[i]))}' is stored twice");
    }

    private static void CheckRecordTexts(FB.UserData owner, int n, Func<FB.UserData, int, FB.RecordCount?> at, string what)
    {
        var keys = new HashSet<string>(n, StringComparer.Ordinal);
        var entry = new RecordEntry();
        for (int j = 0; j < n; j++)
        {
            if (at(owner, j) is not { } sv) continue;
            Record.Read(sv, entry);
            if (!keys.Add(entry.Key)) throw new InvalidDataException($"the {what} '{entry.Key}' is stored twice");
        }
    }

    /// <summary>The root table's slot of "tutorial" (its field number 3: 4 + 2 x 3), as the generated reader uses it.</summary>
    private const int TutorialSlot = 10;
    /// <summary>The root table's slot of "grantedorderids" (its field number 41: 4 + 2 x 41).</summary>
    private const int GrantedOrderIdsSlot = 86;

    /// <summary>Reads a root list of strings into the record's list, an entry that is one of <paramref name="known"/>
    /// as the game's own string; the check pass checks every entry's place (<see cref="CheckStrings"/>) and makes
    /// no text.</summary>
    private static void ReadStrings(List<string>? into, FB.UserData owner, int length, int slot, KnownTexts? known, string what)
    {
        int n = Entries(length, what);
        var bb = owner.ByteBuffer;
        if (t_checking)
        {
            CheckStrings(bb, slot, n, what);
            return;
        }
        if (n == 0)
        {
            into?.Clear();
            return;
        }
        into!.Clear();
        into.EnsureCapacity(n);
        int first = StringsVector(bb, slot);
        for (int j = 0; j < n; j++)
        {
            int at = first + j * 4;
            at += bb.GetInt(at);
            var text = bb.ToArraySegment(at + 4, bb.GetInt(at));
            into.Add(known != null ? known.Text(text) : System.Text.Encoding.UTF8.GetString(text));
        }
    }

    /// <summary>Where the entries of a root list of strings start.</summary>
    private static int StringsVector(ByteBuffer bb, int slot)
    {
        var root = new Google.FlatBuffers.Table(bb.GetInt(bb.Position) + bb.Position, bb);
        int o = root.__offset(slot);
        return o == 0 ? 0 : root.__vector(o);
    }

    /// <summary>The check of a root list of strings: every entry's place and length lie inside the buffer, which is
    /// what reading its text checks, without making the text.</summary>
    private static void CheckStrings(ByteBuffer bb, int slot, int n, string what)
    {
        if (n == 0) return;
        int first = StringsVector(bb, slot);
        for (int j = 0; j < n; j++)
        {
            int at = first + j * 4;
            at += bb.GetInt(at);
            int len = bb.GetInt(at);
            if (len < 0 || at + 4 > bb.Length - len) throw new InvalidDataException($"an entry of {what} lies outside the buffer");
        }
    }

    /// <summary>Sorts key places by what they hold: a heapsort, which takes no memory (the runtime's span sort takes
    /// its comparer as an interface and a delegate) and n log n steps at worst.</summary>
    private static void SortKeys(Span<long> keys, StoredKeyOrder order)
    {
        int n = keys.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(keys, i, n, order);
        for (int end = n - 1; end > 0; end--)
        {
            (keys[0], keys[end]) = (keys[end], keys[0]);
            SiftDown(keys, 0, end, order);
        }
    }

    private static void SiftDown(Span<long> keys, int root, int n, StoredKeyOrder order)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && order.Compare(keys[child], keys[child + 1]) < 0) child++;
            if (order.Compare(keys[root], keys[child]) >= 0) return;
            (keys[root], keys[child]) = (keys[child], keys[root]);
            root = child;
        }
    }

    /// <summary>Orders keys (start and length in one buffer) by their bytes.</summary>
    private readonly struct StoredKeyOrder(byte[] buffer) : IComparer<long>
    {
        public ReadOnlySpan<byte> Bytes(long key) => buffer.AsSpan((int)(key >> 32), (int)(uint)key);
        public int Compare(long a, long b) => Bytes(a).SequenceCompareTo(Bytes(b));
    }

    // Each entry goes through one kept record: the map's pairs are written with no object each.
    private static int RecordVector(FlatBufferBuilder b, OrderedDictionary<string, int> map) =>
        OffsetVector(b, map.Count, map, static (b, m, i) =>
        {
            var one = t_record ??= new RecordEntry();
            (one.Key, one.Value) = m.GetAt(i);
            return Record.Write(b, one);
        });

    [ThreadStatic] private static RecordEntry? t_record;

    /// <summary>
    /// Every field of the root table, in the order the stored format adds them; <c>rank</c> orders the building of
    /// the strings, vectors and tables before the root starts (a new field may leave it out: it is built last).
    /// Fields of the schema that the game does not keep: "cardupgradecoin".
    /// </summary>
    public static readonly SavedField<FB.UserData, UserDataSystem>[] Root =
    {
        Sub("treasurehunturedata", 4, TreasureHunter, u => u.Treasurehunturedata, v => v.Treasurehunturedata, FB.UserData.AddTreasurehunturedata),
        Sub("statdata", 5, Stat, u => u.Statdata, v => v.Statdata, FB.UserData.AddStatdata),
        Sub("starterpackdata", 6, StarterPack, u => u.Starterpackdata, v => v.Starterpackdata, FB.UserData.AddStarterpackdata),
        Sub("energydata", 7, Energy, u => u.Energydata, v => v.Energydata, FB.UserData.AddEnergydata),
        Sub("goldgrabdata", 8, GoldGrab, u => u.Goldgrabdata, v => v.Goldgrabdata, FB.UserData.AddGoldgrabdata),
        Sub("towerracedata", 9, TowerRace, u => u.Towerracedata, v => v.Towerracedata, FB.UserData.AddTowerracedata),
        Sub("passinfodata", 10, Pass, u => u.Passinfodata, v => v.Passinfodata, FB.UserData.AddPassinfodata),
        R("(newtrainingdata)", 0, (_, _, _) => { }, null, (b, u) => NewTraining.Write(b, u.Newtrainingdata), 11),
        R("carddatas", Ref, (b, _, o) => FB.UserData.AddCarddatas(b, new VectorOffset(o)),
            (v, u) => ReadTables(u?.Carddatas, v, v.CarddatasLength, static (o, j) => o.Carddatas(j), Card, () => new CardData(0, 0, 0), "carddatas"),
            (b, u) => Tables(b, u.Carddatas, Card), 12),
        R("passiveskilldatas", Ref, (b, _, o) => FB.UserData.AddPassiveskilldatas(b, new VectorOffset(o)),
            (v, u) => ReadTables(u?.Passiveskilldatas, v, v.PassiveskilldatasLength, static (o, j) => o.Passiveskilldatas(j), Skill, () => new skillidata(), "passiveskilldatas"),
            (b, u) => Tables(b, u.Passiveskilldatas, Skill), 13),
        R("skilldatas", Ref, (b, _, o) => FB.UserData.AddSkilldatas(b, new VectorOffset(o)),
            (v, u) => ReadTables(u?.Skilldatas, v, v.SkilldatasLength, static (o, j) => o.Skilldatas(j), Skill, () => new skillidata(), "skilldatas"),
            (b, u) => Tables(b, u.Skilldatas, Skill), 14),
        R("blockdata", Ref, (b, _, o) => FB.UserData.AddBlockdata(b, new VectorOffset(o)),
            (v, u) => ReadTables(u?.Blockdata, v, v.BlockdataLength, static (o, j) => o.Blockdata(j), Block, () => new BlockData(), "blockdata"),
            (b, u) => Tables(b, u.Blockdata, Block), 15),
        Sub("playerdata", 16, Player, u => u.Playerdata, v => v.Playerdata, FB.UserData.AddPlayerdata),
        Sub("trainingdatagroup", 17, TrainingGroup, u => u.Trainingdatagroup, v => v.Trainingdatagroup, FB.UserData.AddTrainingdatagroup),
        Sub("slotmachinedata", 18, SlotMachine, u => u.SlotMachineData, v => v.Slotmachinedata, FB.UserData.AddSlotmachinedata),
        R("blockleveldatas", Ref, (b, _, o) => FB.UserData.AddBlockleveldatas(b, new VectorOffset(o)),
            (v, u) => ReadTables(u?.BlockLevelData, v, v.BlockleveldatasLength, static (o, j) => o.Blockleveldatas(j), BlockLevel, () => new BlockLevelData(), "blockleveldatas"),
            (b, u) => Tables(b, u.BlockLevelData, BlockLevel), 19),
        R("cash", Int, (b, u, _) => FB.UserData.AddCash(b, u.Cash.Value), (v, u) => { int x = v.Cash; if (!t_checking) u.Balances.HUDCashValue = u.Balances.CashValue = x; }),
        // Written, and not read back: the mode record's money has no use in this game yet.
        R("money", Long, (b, u, _) => FB.UserData.AddMoney(b, u.mainData.Money.Value), null),
        // Selected through the stage record when the load finishes (UserDataSystem.Connect).
        R("stageidx", Int, (b, u, _) => FB.UserData.AddStageidx(b, u.Stageidx.Value), (v, u) => { int x = v.Stageidx; if (!t_checking) u.StageidxValue = x; }),
        R("lastlogintime", Long, (b, u, _) => FB.UserData.AddLastlogintime(b, u.mainData.LastLoginTime.Ticks), (v, u) => { var x = Moment(v.Lastlogintime, "lastlogintime"); if (!t_checking) u.mainData.LastLoginTime = x; }),
        R("optiondata", Ref, (b, _, o) => FB.UserData.AddOptiondata(b, new Offset<FB.OptionData>(o)),
            (v, u) => Options.Read(v.Optiondata ?? throw new InvalidDataException("the save has no options table"), u),
            (b, u) => Options.Write(b, u), 1),
        R("recordcount", Ref, (b, _, o) => FB.UserData.AddRecordcount(b, new VectorOffset(o)),
            (v, u) => ReadRecords(u?.RecordCount, v, v.RecordcountLength, static (o, j) => o.Recordcount(j), "counter"), (b, u) => RecordVector(b, u.RecordCount), 2),
        R("recordvalue", Ref, (b, _, o) => FB.UserData.AddRecordvalue(b, new VectorOffset(o)),
            (v, u) => ReadRecords(u?.RecordValue, v, v.RecordvalueLength, static (o, j) => o.Recordvalue(j), "value record"), (b, u) => RecordVector(b, u.RecordValue), 3),
        R("uuid", Long, (b, u, _) => FB.UserData.AddUuid(b, u.UUID), (v, u) => { var x = v.Uuid; if (!t_checking) u.UUID = x; }),
        R("gamestarttime", Long, (b, u, _) => FB.UserData.AddGamestarttime(b, u.FirstStartTime.Ticks), (v, u) => { var x = Moment(v.Gamestarttime, "gamestarttime"); if (!t_checking) u.FirstStartTime = x; }),
        R("abtestvalue", Int, (b, u, _) => FB.UserData.AddAbtestvalue(b, u.ABTestValue), (v, u) => { var x = v.Abtestvalue; if (!t_checking) u.ABTestValue = x; }),
        R("buyinappids", Ref, (b, _, o) => FB.UserData.AddBuyinappids(b, new StringOffset(o)), (v, u) =>
        {
            // ';' is one byte in UTF-8 and never inside another character (nor inside a sequence that does not
            // decode): the ids are cut in the stored bytes and each decoded alone, as the whole text would split.
            var stored = (v.GetBuyinappidsBytes() ?? default).AsSpan();
            int count = stored.Length == 0 ? 0 : Entries(stored.Count((byte)';') + 1, "buyinappids");
            if (t_checking) return;
            u.BuyInappIds.Clear();
            u.BuyInappIds.EnsureCapacity(count);
            while (count-- > 0)
            {
                int cut = stored.IndexOf((byte)';');
                var id = cut < 0 ? stored : stored[..cut];
                u.BuyInappIds.Add(System.Text.Encoding.UTF8.GetString(id));
                stored = cut < 0 ? default : stored[(cut + 1)..];
            }
        }, (b, u) => b.CreateString(u.BuyInappIds.Count == 0 ? string.Empty : string.Join(";", u.BuyInappIds)).Value, 0),
        R("tutorial", Ref, (b, _, o) => FB.UserData.AddTutorial(b, new VectorOffset(o)),
            (v, u) => ReadStrings(u?.Tutorial, v, v.TutorialLength, TutorialSlot, TutorialKeys, "tutorial"),
            (b, u) => Strings(b, u.Tutorial), 20),
        R("upgradegoldcoin", Long, (b, u, _) => FB.UserData.AddUpgradegoldcoin(b, u.SilverCoin.Value), (v, u) => { double x = v.Upgradegoldcoin; if (!t_checking) u.Balances.HUDSilverCoinValue = u.Balances.SilverCoinValue = x; }),
        R("chapteridx", Int, (b, u, _) => FB.UserData.AddChapteridx(b, u.Chapteridx), (v, u) => { var x = v.Chapteridx; if (!t_checking) u.Chapteridx = x; }),
        R("resetdaytime", Long, (b, u, _) => FB.UserData.AddResetdaytime(b, u.mainData.ResetDayTime.Ticks), (v, u) => { var x = Moment(v.Resetdaytime, "resetdaytime"); if (!t_checking) u.mainData.ResetDayTime = x; }),
        R("cardcount", Int, (b, u, _) => FB.UserData.AddCardcount(b, u.mainData.GachaCardCount), (v, u) => { var x = v.Cardcount; if (!t_checking) u.mainData.GachaCardCount = x; }),
        R("cardlevel", Int, (b, u, _) => FB.UserData.AddCardlevel(b, u.mainData.CardLevel), (v, u) => { var x = v.Cardlevel; if (!t_checking) u.mainData.CardLevel = x; }),
        R("jellycoin", Long, (b, u, _) => FB.UserData.AddJellycoin(b, u.JellyCoin.Value), (v, u) => { double x = v.Jellycoin; if (!t_checking) u.Balances.HUDJellyCoinValue = u.Balances.JellyCoinValue = x; }),
        R("newtrainingdatabuyorder", Int, (b, u, _) => FB.UserData.AddNewtrainingdatabuyorder(b, u.Newtrainingdatabuyorder.Value), (v, u) => { int x = v.Newtrainingdatabuyorder; if (!t_checking) u.NewtrainingdatabuyorderValue = x; }),
        R("adpassresettime", Long, (b, u, _) => FB.UserData.AddAdpassresettime(b, u.Adpassresettime), (v, u) => { var x = v.Adpassresettime; if (!t_checking) u.Adpassresettime = x; }),
        R("adpassidx", Int, (b, u, _) => FB.UserData.AddAdpassidx(b, u.Adpassidx), (v, u) => { var x = v.Adpassidx; if (!t_checking) u.Adpassidx = x; }),
        R("energy", Int, (b, u, _) => FB.UserData.AddEnergy(b, u.Energy.Value), (v, u) => { int x = v.Energy; if (!t_checking) u.Balances.EnergyValue = u.Balances.HUDEnergyValue = x; }),
        R("lastenergylosstime", Long, (b, u, _) => FB.UserData.AddLastenergylosstime(b, u.Lastenergylosstime), (v, u) => { var x = v.Lastenergylosstime; if (!t_checking) u.Lastenergylosstime = x; }),
        R("advipticket", Int, (b, u, _) => FB.UserData.AddAdvipticket(b, u.VipTicket.Value), (v, u) => { int x = v.Advipticket; if (!t_checking) u.Balances.VipTicketValue = x; }),
        R("attendancetime", Long, (b, u, _) => FB.UserData.AddAttendancetime(b, u.Attendancetime.Ticks), (v, u) => { var x = Moment(v.Attendancetime, "attendancetime"); if (!t_checking) u.Attendancetime = x; }),
        R("grantedorderids", Ref, (b, _, o) => FB.UserData.AddGrantedorderids(b, new VectorOffset(o)),
            (v, u) => ReadStrings(v.GrantedorderidsLength == 0 ? u?.GrantedOrderIdsIfMade : u?.GrantedOrderIds, v, v.GrantedorderidsLength, GrantedOrderIdsSlot, null, "grantedorderids"),
            (b, u) => Strings(b, u.GrantedOrderIds)),
    };

    /// <summary>Root fields of the schema the game does not keep.</summary>
    public static readonly string[] RootFieldsNotKept = { "cardupgradecoin" };

    private static readonly int[] RootPrepareOrder = Enumerable.Range(0, Root.Length)
        .Where(i => Root[i].Prepare != null).OrderBy(i => Root[i].PrepareRank).ToArray();

    /// <summary>Builds the whole root table of <paramref name="u"/>; returns its offset.</summary>
    public static int WriteRoot(FlatBufferBuilder b, UserDataSystem u)
    {
        Span<int> prepared = stackalloc int[Root.Length];
        foreach (int i in RootPrepareOrder) prepared[i] = Root[i].Prepare!(b, u);
        FB.UserData.StartUserData(b);
        for (int i = 0; i < Root.Length; i++) Root[i].Add(b, u, prepared[i]);
        return FB.UserData.EndUserData(b).Value;
    }

    /// <summary>Reads every kept field of a stored root table into <paramref name="u"/>; throws on damage.</summary>
    public static void ReadRoot(FB.UserData view, UserDataSystem u)
    {
        foreach (var f in Root) f.Read?.Invoke(view, u);
    }

    /// <summary>Reads every kept field of a stored root table with every check <see cref="ReadRoot"/> makes, and
    /// keeps nothing: while checking, every reader reads its value and writes it nowhere, so the check runs against
    /// no record at all (a reader that would write fails the check loudly rather than change a record). Throws on damage.</summary>
    public static void CheckRoot(FB.UserData view)
    {
        bool was = t_checking;
        t_checking = true;
        try { ReadRoot(view, null!); }
        finally { t_checking = was; }
    }
}
