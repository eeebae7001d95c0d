namespace Kestavon.Foundation;

public static partial class ProjectUtility
{
    // ---- stage numbering ----

    /// <summary>The running number of a stage: the 1-based position of its row in StageRewardInfo. A chapter or
    /// stage of 0 or less gives 1; a pair no row holds gives the number of rows (the last stage).</summary>
    public static int GetAbsoluteStageNumber(int chapter, int stage)
    {
        if (chapter <= 0 || stage <= 0) return 1;
        var rows = StageRows();
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].chapter == chapter && rows[i].stage == stage) return i + 1;
        return rows.Count;
    }

    /// <summary>The (chapter, stage) of a running number, clamped into the authored stages.</summary>
    public static void AbsoluteStageNumToChapterAndStageNum(int absoluteStageNum, out int chapter, out int stage)
    {
        var rows = StageRows();
        chapter = 0;
        stage = 0;
        if (rows.Count == 0) return;
        int i = Math.Clamp(absoluteStageNum, 1, rows.Count) - 1;
        chapter = rows[i].chapter;
        stage = rows[i].stage;
    }

    /// <summary>Whether the stage lies before the stage the player is on (<paramref name="curChapter"/>,
    /// <paramref name="curStage"/>).</summary>
    public static bool IsStageBefore(int absoluteStageNum, int curChapter, int curStage) =>
        absoluteStageNum < GetAbsoluteStageNumber(curChapter, curStage);

    private static List<StageRewardInfoData> StageRows() => Tables.Get<StageRewardInfo>()?.DataList ?? new List<StageRewardInfoData>();

    // ---- duration texts ----

    // The duration texts take the world whose language they are written in (null: English).


    private readonly record struct UnitTexts(string str_seconds, string str_minute, string str_hour, string str_day);

    /// <summary>The localised time-unit words in <paramref name="world"/>'s language.</summary>
    private static UnitTexts RefreshUnitTexts(World? world)
    {
        var loc = Tables.Get<Localize>();
        return new UnitTexts(loc.GetString(world, "str_time_second"), loc.GetString(world, "str_time_minute"),
            loc.GetString(world, "str_time_hour"), loc.GetString(world, "str_time_day"));
    }

    private static (long d, long h, long m, long s) Split(long seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        return (t.Days, t.Hours, t.Minutes, t.Seconds);
    }

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most two parts, largest first: "1d 2h", "1d 0s", "1h 5s", "0s". A countdown asks every second,
    /// but above an hour the text changes once a minute: recent texts are kept, so an unchanged one is not made again.</summary>
    public static string GetTimeStringFormattingShort(World? world, int seconds)
    {
        var units = RefreshUnitTexts(world);
        var (d, h, m, s) = Split(seconds);
        // The parts shown, as unit (3 day, 2 hour, 1 minute, 0 second) and amount.
        int count = 0, u0 = 0, u1 = 0;
        long v0 = 0, v1 = 0;
        void Take(int unit, long value)
        {
            if (count == 0) { u0 = unit; v0 = value; }
            else { u1 = unit; v1 = value; }
            count++;
        }
        if (d >= 1) Take(3, d);
        if (h >= 1) Take(2, h);
        if (count < 2 && m >= 1) Take(1, m);
        if (count < 2 && s >= 0) Take(0, s);
        // Days stay below 2^15 for an int of seconds; the other amounts below 60.
        long key = count + ((long)u0 << 2) + ((long)u1 << 4) + (v0 << 8) + (v1 << 40);
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 58);
        if (s_shortTimes[slot] is { } kept && kept.Key == key && kept.Units == units) return kept.Text;
        string Unit(int u) => u switch { 3 => units.str_day, 2 => units.str_hour, 1 => units.str_minute, _ => units.str_seconds };
        string text = count switch
        {
            0 => string.Empty,
            1 => N(v0) + Unit(u0),
            _ => N(v0) + Unit(u0) + " " + N(v1) + Unit(u1),
        };
        s_shortTimes[slot] = new ShortTime(key, units, text);
        return text;
    }

    private sealed record ShortTime(long Key, UnitTexts Units, string Text);
    // Texts only: shared by every world, each slot replaced whole.
    private static readonly ShortTime?[] s_shortTimes = new ShortTime?[64];

    /// <summary>The two largest units from days, hours or minutes down: "1d 0h", "23h 59m", "5m 3s".</summary>
    public static string GetTimeStringFormattingTwoDigit(World? world, int seconds)
    {
        var (str_seconds, str_minute, str_hour, str_day) = RefreshUnitTexts(world);
        var (d, h, m, s) = Split(seconds);
        const string f = "{0}{1} {2}{3}";
        if (seconds >= TimeSystem.SecondsPerDay) return string.Format(CultureInfo.InvariantCulture, f, d, str_day, h, str_hour);
        if (seconds >= TimeSystem.SecondsPerHour) return string.Format(CultureInfo.InvariantCulture, f, h, str_hour, m, str_minute);
        return string.Format(CultureInfo.InvariantCulture, f, m, str_minute, s, str_seconds);
    }

    /// <summary>"MM:SS" below an hour, else "HH:MM:SS" with the hour of the day (whole days are not shown). A countdown
    /// that has run past its end reads "00:00", never a negative time.</summary>
    public static string GetTimeStringFormattingShortColons(int seconds, bool exceptEmpty = false)
    {
        if (seconds < 0) seconds = 0;
        // The energy countdown asks every second, each time for a text not asked for before: the texts under an
        // hour (3,600 of five characters) are all made at the first ask.
        if (seconds is >= 0 and < TimeSystem.SecondsPerHour) return ColonTimes()[seconds];
        var (_, h, m, s) = Split(seconds);
        return seconds < TimeSystem.SecondsPerHour
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", m, s)
            : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", h, m, s);
    }

    private static string[] ColonTimes()
    {
        if (Volatile.Read(ref s_colonTimes) is { } made) return made;
        var texts = new string[TimeSystem.SecondsPerHour];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", i / 60, i % 60);
        Interlocked.CompareExchange(ref s_colonTimes, texts, null);
        return s_colonTimes;
    }

    private static string[]? s_colonTimes;

    // ---- rolls and draws ----

    // The rolls take their generator: the running battle's own while one runs, else the world's
    // (GameServices.RollsOf).

    /// <summary>An integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive (min when empty).</summary>
    public static int RandomRange(Random rng, int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A real from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float RandomRange(Random rng, float min, float max)
    {
        double u = rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1); // 0..1 inclusive
        return (float)(min + (max - min) * u);
    }

    /// <summary>A percent roll with chance (probability + 1) / 101; never for 0 or less, always above 100.</summary>
    public static bool CheckProbability(Random rng, int probability)
    {
        if (probability <= 0) return false;
        if (probability > 100) return true;
        return RandomRange(rng, 0, 101) <= probability;
    }

    public static bool CheckProbability(Random rng, float chance) => RandomRange(rng, 0f, 100f) < chance;

    /// <summary>A 1-based position drawn by weight; 1 when nothing can be drawn.</summary>
    public static int GetWeightedRandomGrade(Random rng, IReadOnlyList<int> weights)
    {
        int sum = 0;
        foreach (var w in weights) sum += w;
        int r = RandomRange(rng, 1, sum + 1);
        int total = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            total += weights[i];
            if (total >= r) return i + 1;
        }
        return 1;
    }

    public static T? GetRandom<T>(Random rng, IReadOnlyList<T> list) => list.Count == 0 ? default : list[RandomRange(rng, 0, list.Count)];


    public static readonly string[] OtherPlayerNames =
    {
        "Velrinx", "Lioren", "ZEYRA", "Kairith", "SOLMINX", "Arvenn", "NORIXA", "Celrin", "DRAEVIN", "Lumeth",
        "ORVANE", "Fenria", "XALITH", "Miravon", "CORVEN", "Yserael", "TIVRAN", "Elaric", "VOSMIN", "kira7x",
        "tayru_19", "miko47a", "zennix_04", "arlo_qt5", "javi3n", "luma_88k", "ryken21", "sira0v", "niko.lf9", "ezra4j",
        "ivy_76p", "kaiix_13", "juno92m", "theo_xr", "mila5v2", "cora_l8", "remy_03n", "elio7q", "LunaShade92", "MiloTheMage",
        "Aria_Kitsune", "FelixStorm", "NyxWanderer", "Kairos17", "EchoNeko", "RowanSpell", "ZaraMoonlight", "TheoDrift", "TAYRUQ", "lonexv_23",
    };

    /// <summary>The simulated opponent's name at |index| modulo 50.</summary>
    public static string GetOtherPlayerName(int index) => OtherPlayerNames[(int)(Math.Abs((long)index) % OtherPlayerNames.Length)];

    // ---- small arithmetic ----

    public static bool IsSimilar(float a, float b, float tolerance) => a < b + tolerance && b - tolerance < a;
}
