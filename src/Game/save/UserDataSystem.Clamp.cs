using Kestavon.Engine;

namespace Kestavon.Save;

public sealed partial class UserDataSystem
{
    /// <summary>Most coins or jelly a balance holds: any finite amount (the developers' window grants 10^92); an
    /// endless stored balance is brought down to it.</summary>
    public const double MaxCoinBalance = double.MaxValue;

    /// <summary>Brings the loaded values that the game cannot play with into their ranges, one log line per field:
    /// the chapter and stage to an authored stage, energy and cash to 0 or more (energy's refill clock running), coins to finite amounts.</summary>
    private void ClampLoaded()
    {
        var last = Links.GetLastBlockChapterStageInfoChapter();
        if (last is int lastChapter && lastChapter >= 1)
        {
            int chapter = Math.Clamp(Chapteridx, 1, lastChapter);
            while (chapter > 1 && !Links.HasBlockChapterStageInfo(chapter, 1)) chapter--;
            if (chapter != Chapteridx) Clamped("chapteridx", Chapteridx, chapter);
            Chapteridx = chapter;
            int stage = Stageidx.Value;
            if (stage < 1 || !Links.HasBlockChapterStageInfo(chapter, stage))
            {
                int top = 1;
                while (top < stage && Links.HasBlockChapterStageInfo(chapter, top + 1)) top++;
                int fixedStage = Math.Max(1, Math.Min(stage, top));
                Clamped("stageidx", stage, fixedStage);
                Stageidx.Value = fixedStage;
            }
        }
        else
        {
            if (Chapteridx < 1) { Clamped("chapteridx", Chapteridx, 1); Chapteridx = 1; }
            if (Stageidx.Value < 1) { Clamped("stageidx", Stageidx.Value, 1); Stageidx.Value = 1; }
        }
        if (Energy.Value < 0)
        {
            Clamped("energy", Energy.Value, 0);
            Energy.Value = HUDEnergy.Value = 0;
            // Below the cap the refill runs: a stopped clock starts now, as it does at a spend below the cap.
            if (Lastenergylosstime <= 0) Lastenergylosstime = Links.GetCurTime().Ticks;
        }
        if (Cash.Value < 0) { Clamped("cash", Cash.Value, 0); Cash.Value = HUDCash.Value = 0; }
        SilverCoin.Value = HUDSilverCoin.Value = Coins("upgradegoldcoin", SilverCoin.Value);
        JellyCoin.Value = HUDJellyCoin.Value = Coins("jellycoin", JellyCoin.Value);
    }

    private static double Coins(string field, double value)
    {
        double v = double.IsNaN(value) || value < 0 ? 0 : Math.Min(value, MaxCoinBalance);
        if (!v.Equals(value)) Clamped(field, value, v);
        return v;
    }

    private static void Clamped(string field, double from, double to) =>
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"save: {field} {from} is out of range, loaded as {to}"));

    /// <summary>A balance plus a grant, held to the range of an int instead of wrapping.</summary>
    internal static int Saturate(int balance, int change) => (int)Math.Clamp((long)balance + change, int.MinValue, int.MaxValue);
}
