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
            int stage = u.StageidxValue;
            if (stage < 1 || !links.HasBlockChapterStageInfo(chapter, stage))
            {
                int top = 1;
                while (top < stage && links.HasBlockChapterStageInfo(chapter, top + 1)) top++;
                int fixedStage = Math.Max(1, Math.Min(stage, top));
                Clamped("stageidx", stage, fixedStage);
                u.StageidxValue = fixedStage;
            }
        }
        else
        {
            if (u.Chapteridx < 1) { Clamped("chapteridx", u.Chapteridx, 1); u.Chapteridx = 1; }
            if (u.StageidxValue < 1) { Clamped("stageidx", u.StageidxValue, 1); u.StageidxValue = 1; }
        }
        var wallet = u.Balances;
        if (wallet.EnergyValue < 0)
        {
            Clamped("energy", wallet.EnergyValue, 0);
            wallet.EnergyValue = wallet.HUDEnergyValue = 0;
            // Below the cap the refill runs: a stopped clock starts now, as it does at a spend below the cap.
            if (u.Lastenergylosstime <= 0) u.Lastenergylosstime = links.GetCurTime().Ticks;
        }
        if (wallet.CashValue < 0) { Clamped("cash", wallet.CashValue, 0); wallet.CashValue = wallet.HUDCashValue = 0; }
        wallet.SilverCoinValue = wallet.HUDSilverCoinValue = Coins("upgradegoldcoin", wallet.SilverCoinValue);
        wallet.JellyCoinValue = wallet.HUDJellyCoinValue = Coins("jellycoin", wallet.JellyCoinValue);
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
