/*
 * Checks helpers that mostly turn one value into another: short money texts, grade picks, the
 * seeded shuffle, user numbers and locale names. Most are tables of input and expected output,
 * with the rows placed at the limits where the result changes. The other tests cover activation of
 * objects, the certificate setting and the main thread's work queue. These need the host, its log
 * or its frames, which the base class supplies.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.Tests.Core;

public class UtilityTests : CoreFixture
{
    /// <summary>
    /// The text is cut to one decimal, not rounded, so 1999 gives 1.9k, and a zero decimal is
    /// dropped, so 1050 gives 1k. A suffix is kept well past a thousand of its units: 1234567 is
    /// 1,234.5k and not 1.2m.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999.9, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1050, "1k")]
    [InlineData(1099, "1k")]
    [InlineData(1234, "1.2k")]
    [InlineData(1999, "1.9k")]
    [InlineData(12345, "12.3k")]
    [InlineData(100000, "100k")]
    [InlineData(1234567, "1,234.5k")]
    [InlineData(123456789, "123.4m")]
    [InlineData(1234567890, "1,234.5m")]
    [InlineData(1e15, "1,000t")]
    [InlineData(1.2345e17, "123,450t")]
    public void MoneyTexts(double amount, string text) => Assert.Equal(text, KvUtility.CalculateMoneyToString(amount));

    [Fact]
    public void ValuesShareATextKeyExactlyWhenTheyShowAlike()
    {
        // Every length up to the largest a double holds exactly, both sides of each place the short form cuts.
        var values = new List<long> { 0, 1, 999, 1000, 1099, 1100, 1850, 1899, 1900, 9999, 10000 };
        // For each power of ten up to 2^52, adds the numbers next to it and some around 1.5 and 9
        // times its size, where the cut decimal changes.
        for (long p = 10_000; p <= 1L << 52; p *= 10)
            foreach (long v in new[] { p - 1, p, p + 1, p + 99, p + 100, p * 3 / 2, p * 3 / 2 + 1, p * 9 + 99 }) values.Add(v);
        var rng = new Random(7);
        // A random exponent from 0 to 15.5 spreads the values over all lengths; picking the
        // numbers evenly would give almost only long ones. The fixed seed repeats the same set.
        for (int i = 0; i < 4000; i++) values.Add((long)Math.Pow(10, rng.NextDouble() * 15.5));
        var byKey = new Dictionary<long, string>();
        var byText = new Dictionary<string, long>();
        foreach (long v in values)
        {
            string text = KvUtility.CalculateMoneyToString((double)v);
            long key = KvUtility.MoneyTextKey(v)!.Value;
            // Checked in both directions: a key may stand for one text only, and a text may have
            // one key only. Otherwise a display that compares keys would miss a change or redraw
            // for nothing.
            if (byKey.TryGetValue(key, out var seen)) Assert.True(seen == text, $"{v}: key {key} names \"{seen}\" and \"{text}\"");
            if (byText.TryGetValue(text, out var other)) Assert.True(other == key, $"{v}: \"{text}\" has keys {other} and {key}");
            byKey[key] = text;
            byText[text] = key;
        }
        // Negative amounts share key 0, and a number too large for a double to hold exactly gets
        // no key.
        Assert.Equal(0, KvUtility.MoneyTextKey(-5));
        Assert.Null(KvUtility.MoneyTextKey(long.MaxValue));
    }

    /// <summary>
    /// Whole numbers of this type stay in full up to 99999 and are shortened from 100000 on, unlike
    /// doubles, which are shortened from 1000.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("99999", "99999")]
    [InlineData("100000", "100k")]
    [InlineData("1234567", "1,234.5k")]
    [InlineData("123456789012345678901234", "123456789,012.3t")] // one separator only
    public void BigMoneyTexts(string amount, string text) =>
        Assert.Equal(text, KvUtility.CalculateMoneyToString(BigInteger.Parse(amount)));

    /// <summary>
    /// The roll is compared with the running sum of the chances. With 50, 30, 20 a roll of 49 is
    /// below 50 and gives 1, while 99 is past 50 + 30 = 80 and gives 3. A chance of 0 is passed
    /// over, and grade 1 is the answer when all are 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, 50, 2)]
    [InlineData(99, 50, 30, 20, 3)]
    [InlineData(5, 0, 0, 0, 1)]
    [InlineData(49, 50, 30, 20, 1)]
    public void GradePicks(int roll, int p1, int p2, int p3, int grade) => Assert.Equal(grade, KvUtility.PickGrade(roll, p1, p2, p3));

    [Fact]
    public void TheSeededShuffleRepeatsForAStoredSeed()
    {
        var source = Enumerable.Range(1, 8).ToList();
        var a = source.Shuffle(12345);
        Assert.Equal(a, source.Shuffle(12345));
        // Sorting both sides shows that nothing was lost or doubled.
        Assert.Equal(source.Order(), a.Order());
        Assert.Equal(Enumerable.Range(1, 8), source); // the source is left alone
        // A stored seed must keep giving this order in every later build.
        Assert.Equal(new[] { 2, 7, 6, 4, 3, 5, 8, 1 }, a);
        Assert.Equal(new[] { 7 }, new[] { 7 }.Shuffle(3));
        Assert.Empty(Array.Empty<int>().Shuffle(3));
        // int.MinValue has no positive counterpart in an int, so it must act like int.MaxValue
        // instead of overflowing.
        Assert.Equal(source.Shuffle(int.MinValue), source.Shuffle(int.MaxValue));
    }

    [Fact]
    public void UserNumbersComeFromTheTimeOfDay()
    {
        long n = KvUtility.GetUUID();
        // The bound is the day's last millisecond: 86,399,999 ms is 863,999,990,000 ticks, which
        // times ten, plus a last digit of up to 9, gives this number.
        Assert.InRange(n, 0, 8_639_999_900_009);
        long t = DateTime.UtcNow.TimeOfDay.Ticks * 10;
        Assert.InRange(t - n, -10, 10L * 10_000_000 * 60); // within a minute of now
    }

    [Fact]
    public void SetActiveCheckChangesOnlyADifferentState()
    {
        var go = new GameObject("probe");
        var probe = go.AddComponent<EnableProbe>();
        KvUtility.SetActiveCheck(go, true);
        Assert.Equal(0, probe.Disables);
        KvUtility.SetActiveCheck(go, false);
        // The object is already inactive, so this call must not disable it again and the probe
        // stays at 1.
        KvUtility.SetActiveCheck(go, false);
        Assert.Equal(1, probe.Disables);
        KvUtility.SetActiveCheck(null, true);
        ProjectUtility.SetActiveCheck(go, true);
        Assert.True(go.ActiveSelf);
    }

    private sealed class EnableProbe : Component
    {
        public int Disables;
        protected internal override void OnDisable() => Disables++;
    }

    /// <summary>
    /// Only the listed regions of pt and zh have a language of their own, so pt-PT falls back to
    /// English. "4" must too, although enum parsing in .NET would accept a number as a value.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", Config.Language.ptbr)]
    [InlineData("zh-TW", Config.Language.tw)]
    [InlineData("zh-CN", Config.Language.cn)]
    [InlineData("zh-Cn", Config.Language.cn)]
    [InlineData("fr", Config.Language.fr)]
    [InlineData("ko", Config.Language.ko)]
    [InlineData("pt-PT", Config.Language.en)]
    [InlineData("xx", Config.Language.en)]
    [InlineData("4", Config.Language.en)]
    [InlineData("", Config.Language.en)]
    public void TheLocaleTable(string code, Config.Language language) => Assert.Equal(language, GameStartUp.LanguageFromLocale(code));

    /// <summary>
    /// The encoding after the dot and the modifier after @ are cut off. The region always goes to
    /// the country, but stays in the code only for pt and zh here: ko_KR gives "ko" with "KR".
    /// </summary>
    [Theory]
    [InlineData("pt_BR.UTF-8", "pt-BR", "BR")]
    [InlineData("zh_TW.UTF-8", "zh-TW", "TW")]
    [InlineData("zh_CN", "zh-CN", "CN")]
    [InlineData("ko_KR.UTF-8", "ko", "KR")]
    [InlineData("fr_FR@euro", "fr", "FR")]
    [InlineData("de", "de", "")]
    public void TheDesktopLocaleComesFromTheSystemLocaleName(string posix, string code, string country)
    {
        Assert.True(KestavonNative.TryParsePosixLocale(posix, out var locale));
        // Replaces the source of the locale, so the result does not depend on the machine running
        // the test.
        Host.World.Local<NativeState>().LocaleSource = () => locale;
        Assert.Equal(code, KestavonNative.getLocaleCode(World.Current));
        Assert.Equal(country, KestavonNative.getLocaleCountry(World.Current));
        Assert.Contains("cur Locale is " + code, Logs);
    }

    [Theory]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("C.UTF-8")]
    [InlineData("")]
    [InlineData(null)]
    public void LocaleNamesWithoutALanguageAreSkipped(string? posix) => Assert.False(KestavonNative.TryParsePosixLocale(posix, out _));

    [Fact]
    public void TheFingerprintIsASettingAndEmptyWithAnErrorWhenMissing()
    {
        // Without the setting the answer is an empty string and a logged error, not an exception.
        Assert.Equal(string.Empty, KestavonNative.getCertificateFingerprint());
        Assert.Contains(Logs, l => l.StartsWith("error: Failed to get certificate fingerprint: "));
        LaunchSettings.Values[KestavonNative.CertificateFingerprintSetting] = "AB:CD";
        Assert.Equal("AB:CD", KestavonNative.getCertificateFingerprint());
        // the automation driver finds it by names
        var method = Type.GetType("Kestavon.Foundation.KestavonNative, Kestavon.Game")!.GetMethod("getCertificateFingerprint");
        Assert.Equal("AB:CD", method!.Invoke(null, null));
    }

    [Fact]
    public void TheDispatcherRunsWorkFromOtherThreadsInOrderAndWorkItQueuesInTheSameDrain()
    {
        var dispatcher = new GameObject("dispatcher").AddComponent<MainThreadDispatcher>();
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            dispatcher.Enqueue(() => ran.Add("a"));
            dispatcher.Enqueue(() =>
            {
                ran.Add("b");
                dispatcher.Enqueue(() => ran.Add("c"));
            });
        });
        worker.Start();
        // The worker has ended before the frame is stepped, so both of its entries are queued and
        // have not run on its thread. "c" is queued only while "b" runs and must still be done in
        // that one frame.
        worker.Join();
        Host.StepFrame();
        Assert.Equal(new[] { "a", "b", "c" }, ran);
        Assert.Equal(0, dispatcher.PendingCount);
    }
}
