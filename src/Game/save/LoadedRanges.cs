namespace Kestavon.Save;

/// <summary>
/// Repairs a loaded record: brings the values the game cannot play with into their ranges, one log line per field:
/// the chapter and stage to an authored stage, energy and cash to 0 or more (energy's refill clock running), coins
/// to finite amounts.
/// </summary>
internal static class LoadedRanges
{
    public static void Clamp(UserDataSystem u)
    {
        var links = u.Links;
        var last = links.GetLastBlockChapterStageInfoChapter();
        if (last is int lastChapter && lastChapter >= 1)
        {
            int chapter = Math.Clamp(u.Chapteridx, 1, lastChapter);
            while (chapter > 1 && !links.HasBlockChapterStageInfo(chapter, 1)) chapter--;
            if (chapter != u.Chapteridx) Clamped("chapteridx", u.Chapteridx, chapter);
            u.Chapteridx = chapter;
            int stage = u.Stageidx.Value;
            if (stage < 1 || !links.HasBlockChapterStageInfo(chapter, stage))
            {
                int top = 1;
                while (top < stage && links.HasBlockChapterStageInfo(chapter, top + 1)) top++;
                int fixedStage = Math.Max(1, Math.Min(stage, top));
                Clamped("stageidx", stage, fixedStage);
                u.Stageidx.Value = fixedStage;
            }
        }
        else
        {
            if (u.Chapteridx < 1) { Clamped("chapteridx", u.Chapteridx, 1); u.Chapteridx = 1; }
            if (u.Stageidx.Value < 1) { Clamped("stageidx", u.Stageidx.Value, 1); u.Stageidx.Value = 1; }
        }
        if (u.Energy.Value < 0)
        {
            Clamped("energy", u.Energy.Value, 0);
            u.Energy.Value = u.HUDEnergy.Value = 0;
            // Below the cap the refill runs: a stopped clock starts now, as it does at a spend below the cap.
            if (u.Lastenergylosstime <= 0) u.Lastenergylosstime = links.GetCurTime().Ticks;
        }
        if (u.Cash.Value < 0) { Clamped("cash", u.Cash.Value, 0); u.Cash.Value = u.HUDCash.Value = 0; }
        u.SilverCoin.Value = u.HUDSilverCoin.Value = Coins("upgradegoldcoin", u.SilverCoin.Value);
        u.JellyCoin.Value = u.HUDJellyCoin.Value = Coins("jellycoin", u.JellyCoin.Value);
    }

    private static double Coins(string field, double value)
    {
        double v = double.IsNaN(value) || value < 0 ? 0 : Math.Min(value, Wallet.MaxCoinBalance);
        if (!v.Equals(value)) Clamped(field, value, v);
        return v;
    }

    private static void Clamped(string field, double from, double to) =>
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"save: {field} {from} is out of range, loaded as {to}"));
}
