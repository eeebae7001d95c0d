/*
 * Supplies the two halves of a round-trip test: FillEverything puts recognisable values into a
 * system, and AssertSame compares that system with one loaded from its save. The two must be kept
 * in step, because a field that is filled but not compared, or compared but left at its default,
 * can be lost in the save without a failing test. Callers save between the two calls and load into
 * a second system.
 */
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Tests.Save;

/// <summary>Fills every saved value of a record with distinct values, and compares two records field by field.</summary>
internal static class SaveData
{
    /// <summary>
    /// The count n sets how many rows go into each list and dictionary; single values do not depend
    /// on it. Rows are appended, so the method expects a freshly loaded system, and a second call
    /// would double the lists.
    /// </summary>
    public static void FillEverything(UserDataSystem u, int n)
    {
        // Later times are offsets from this one, mostly different, so that two swapped time fields
        // show up. It has whole seconds, so finer precision is not exercised.
        var t0 = new DateTime(2024, 1, 2, 3, 4, 5);
        u.Stageidx.Value = 7;
        u.Chapteridx = 3;
        u.SilverCoin.Value = 12345;
        u.JellyCoin.Value = 678;
        u.Cash.Value = 91;
        u.Energy.Value = 4;
        u.VipTicket.Value = 6;
        u.Lastenergylosstime = t0.Ticks;
        u.UUID = 987654321;
        u.ABTestValue = 2;
        u.FirstStartTime = t0;
        u.Attendancetime = t0.AddDays(1);
        u.Adpassidx = 5;
        u.Adpassresettime = t0.AddDays(2).Ticks;
        u.Newtrainingdatabuyorder.Value = 8;
        // The language and the switches are the opposite of what a new player starts with (en,
        // sound on, slow graphics off). A switch that was not stored would come back at its
        // starting value and be noticed.
        u.Language = Config.Language.ko;
        u.Bgm = false;
        u.Effect = false;
        u.Vib = false;
        u.SlowGraphic = true;
        u.SubscribeOrder = false;
        u.AutoFelling = true;
        // These four live on the main mode's record, not on the system itself, so they also cover
        // the copying of mode data.
        u.mainData.LastLoginTime = t0.AddHours(5);
        u.mainData.ResetDayTime = t0.AddHours(6);
        u.mainData.CardLevel = 4;
        u.mainData.GachaCardCount = 17;
        u.Playerdata.Playername = "Tester";
        // Loading raises the player level to match the stored stage. 30 has to be no lower than
        // what chapter 3, stage 7 yields, or the loaded level would differ from the one saved.
        u.Playerdata.Playerlevel = 30;
        u.Playerdata.Playerexp = 9;
        for (int i = 0; i < n; i++)
        {
            u.Tutorial.Add("tutorial-" + i);
            u.BuyInappIds.Add("product." + i);
            // Counts rise while values fall, so for i = 2 the entries are 2 and -2, and mixing up
            // the two dictionaries is visible from the second row on.
            u.RecordCount["count_key_" + i] = i;
            u.RecordValue["value_key_" + i] = -i;
            // Weapontype wraps after 9, so row 12 gets type 2, while the level and the two
            // products keep growing with i.
            var block = new BlockData { Blockidx = i, Weapontype = i % 10, Blockratelevel = i + 1 };
            block.Weaponupgradeexp.Value = i * 2;
            block.Blockupgradelevel.Value = i * 3;
            u.Blockdata.Add(block);
            // Levels cycle through 1 to 7 while counts rise by 5: card 8 has level 2 and count 40.
            u.Carddatas.Add(new CardData(i, i % 7 + 1, i * 5));
            u.Skilldatas.Add(new skillidata(i, i + 2));
            // Passive skills start at index 100 and have a different count offset, so row 0 is
            // (100, 3) against (0, 2) in the plain skill list and the two lists cannot be
            // exchanged unnoticed.
            u.Passiveskilldatas.Add(new skillidata(100 + i, i + 3));
            // The long factor matches a total that may outgrow an int; row 599 holds 599000.
            u.BlockLevelData.Add(new BlockLevelData(i, i + 1, i % 4, 1000L * i));
            var racer = new RacerData { Raceridx = i, Winsecondtime = 30 + i, Racernameidx = 40 + i };
            racer.Wincount.Value = i;
            u.Towerracedata.Racerdatas.Add(racer);
            var line = new TrainingData { Trainingorder = i + 1, Traininglevel = i + 2 };
            // The flags have different periods: rows 0, 1 and 2 give true/true, false/false and
            // true/false. Row 2 is the first that reveals swapped flags, so n should be at least
            // 3.
            line.Isupgradeproperty.Value = i % 2 == 0;
            line.Specialisupgradeproperty.Value = i % 3 == 0;
            u.Trainingdatagroup.Trainingdatas.Add(line);
            u.Treasurehunturedata.Claimedrewards.Add(i);
            u.Passinfodata.Baserewardcheckorders.Add(i);
            // Doubling separates the premium orders from the base ones, starting with row 1 (2
            // against 1).
            u.Passinfodata.Premiumrewardcheckorders.Add(i * 2);
        }
        u.Trainingdatagroup.Level = 6;
        u.Treasurehunturedata.Laststarttime = t0.AddMinutes(1);
        u.Treasurehunturedata.Currentwin = 2;
        u.Treasurehunturedata.Currentpoint = 33;
        // Numbers 1 to 8 differ within the record, so a value read back into the wrong statistic
        // fails the comparison.
        var s = u.Statdata;
        (s.Killcount, s.Blockcount, s.Skillusecount, s.Coinusecount) = (1, 2, 3, 4);
        (s.Gameplaycount, s.Maxwinstreak, s.Towerracewincount, s.Goldgrabwincount) = (5, 6, 7, 8);
        u.Starterpackdata.Isbuy.Value = true;
        u.Starterpackdata.Starterpackbuytime = t0.AddMinutes(2);
        u.Energydata.Energymaxtime = t0.AddMinutes(3);
        var g = u.Goldgrabdata;
        g.Laststarttime = t0.AddMinutes(4);
        (g.Currentbet, g.Points, g.Opponentlevel, g.Opponentindex, g.Trycount) = (11, 12, 13, 14, 15);
        g.Opponentpoints.Value = 16;
        g.Lastopponentpointtime = t0.AddMinutes(5);
        u.Towerracedata.Wincount = 3;
        u.Towerracedata.Lastloginracetime = t0.AddMinutes(6);
        var p = u.Passinfodata;
        (p.Passorder, p.Passkeyitem, p.Killenemycount) = (4, 5, 6);
        p.Passtime = t0.AddMinutes(7);
        p.Premiumpassproperty.Value = true;
        var m = u.SlotMachineData;
        (m.IsSkip, m.BettingRateIndex, m.Seed, m.LastSpinTime) = (true, 2, 12345678, t0.AddMinutes(8));
    }

    /// <summary>
    /// Here a is the system that was saved and b the one loaded from it. The order matters, because
    /// some checks read a different member on the loaded side.
    /// </summary>
    public static void AssertSame(UserDataSystem a, UserDataSystem b)
    {
        Assert.Equal(a.Stageidx.Value, b.Stageidx.Value);
        Assert.Equal(a.Chapteridx, b.Chapteridx);
        Assert.Equal(a.SilverCoin.Value, b.SilverCoin.Value);
        // FillEverything sets balances without touching their HUD copies, so the loaded copy is
        // compared with the saved balance. This checks that Load fills the mirror; the energy
        // check below does the same.
        Assert.Equal(a.SilverCoin.Value, b.HUDSilverCoin.Value);
        Assert.Equal(a.JellyCoin.Value, b.JellyCoin.Value);
        Assert.Equal(a.Cash.Value, b.Cash.Value);
        Assert.Equal(a.Energy.Value, b.Energy.Value);
        Assert.Equal(a.Energy.Value, b.HUDEnergy.Value);
        Assert.Equal(a.VipTicket.Value, b.VipTicket.Value);
        Assert.Equal(a.Lastenergylosstime, b.Lastenergylosstime);
        Assert.Equal(a.UUID, b.UUID);
        Assert.Equal(a.ABTestValue, b.ABTestValue);
        Assert.Equal(a.FirstStartTime, b.FirstStartTime);
        Assert.Equal(a.Attendancetime, b.Attendancetime);
        Assert.Equal(a.Adpassidx, b.Adpassidx);
        Assert.Equal(a.Adpassresettime, b.Adpassresettime);
        Assert.Equal(a.Newtrainingdatabuyorder.Value, b.Newtrainingdatabuyorder.Value);
        Assert.Equal((a.Language, a.Bgm, a.Effect, a.Vib, a.SlowGraphic, a.SubscribeOrder, a.AutoFelling),
            (b.Language, b.Bgm, b.Effect, b.Vib, b.SlowGraphic, b.SubscribeOrder, b.AutoFelling));
        Assert.Equal(a.mainData.LastLoginTime, b.mainData.LastLoginTime);
        Assert.Equal(a.mainData.ResetDayTime, b.mainData.ResetDayTime);
        Assert.Equal(a.mainData.CardLevel, b.mainData.CardLevel);
        Assert.Equal(a.mainData.GachaCardCount, b.mainData.GachaCardCount);
        Assert.Equal((a.Playerdata.Playername, a.Playerdata.Playerlevel, a.Playerdata.Playerexp),
            (b.Playerdata.Playername, b.Playerdata.Playerlevel, b.Playerdata.Playerexp));
        Assert.Equal(a.Tutorial, b.Tutorial);
        Assert.Equal(a.BuyInappIds, b.BuyInappIds);
        // As lists of pairs, the dictionaries are compared in enumeration order, so a load that
        // reorders the keys fails as well.
        Assert.Equal(a.RecordCount.ToList(), b.RecordCount.ToList());
        Assert.Equal(a.RecordValue.ToList(), b.RecordValue.ToList());
        // Projecting rows to tuples compares their values instead of the identity of the row
        // objects, and also fails when the number of rows differs.
        Assert.Equal(a.Blockdata.Select(x => (x.Blockidx, x.Weapontype, x.Weaponupgradeexp.Value, x.Blockratelevel, x.Blockupgradelevel.Value)),
            b.Blockdata.Select(x => (x.Blockidx, x.Weapontype, x.Weaponupgradeexp.Value, x.Blockratelevel, x.Blockupgradelevel.Value)));
        // The saved side reads the plain members and the loaded side the observable ones, so this
        // also fails if a load leaves LevelProperty or CardCountProperty behind.
        Assert.Equal(a.Carddatas.Select(x => (x.Cardidx, x.Level, x.Cardcount)), b.Carddatas.Select(x => (x.Cardidx, x.LevelProperty.Value, x.CardCountProperty.Value)));
        Assert.Equal(a.Skilldatas.Select(x => (x.Skillidx, x.Count.Value)), b.Skilldatas.Select(x => (x.Skillidx, x.Count.Value)));
        Assert.Equal(a.Passiveskilldatas.Select(x => (x.Skillidx, x.Count.Value)), b.Passiveskilldatas.Select(x => (x.Skillidx, x.Count.Value)));
        Assert.Equal(a.BlockLevelData.Select(x => (x.Blockidx, x.Level, x.Chips, x.TotalChips)), b.BlockLevelData.Select(x => (x.Blockidx, x.Level, x.Chips, x.TotalChips)));
        Assert.Equal(a.Towerracedata.Racerdatas.Select(x => (x.Raceridx, x.Wincount.Value, x.Winsecondtime, x.Racernameidx)),
            b.Towerracedata.Racerdatas.Select(x => (x.Raceridx, x.Wincount.Value, x.Winsecondtime, x.Racernameidx)));
        Assert.Equal((a.Towerracedata.Wincount, a.Towerracedata.Lastloginracetime), (b.Towerracedata.Wincount, b.Towerracedata.Lastloginracetime));
        Assert.Equal(a.Trainingdatagroup.Level, b.Trainingdatagroup.Level);
        Assert.Equal(a.Trainingdatagroup.Trainingdatas.Select(x => (x.Trainingorder, x.Isupgradeproperty.Value, x.Specialisupgradeproperty.Value, x.Traininglevel)),
            b.Trainingdatagroup.Trainingdatas.Select(x => (x.Trainingorder, x.Isupgradeproperty.Value, x.Specialisupgradeproperty.Value, x.Traininglevel)));
        var (ta, tb) = (a.Treasurehunturedata, b.Treasurehunturedata);
        Assert.Equal((ta.Laststarttime, ta.Currentwin, ta.Currentpoint), (tb.Laststarttime, tb.Currentwin, tb.Currentpoint));
        // Collections are compared on their own because inside a tuple a list would be judged by
        // reference, and two systems hold different instances.
        Assert.Equal(ta.Claimedrewards, tb.Claimedrewards);
        var (sa, sb) = (a.Statdata, b.Statdata);
        Assert.Equal((sa.Killcount, sa.Blockcount, sa.Skillusecount, sa.Coinusecount, sa.Gameplaycount, sa.Maxwinstreak, sa.Towerracewincount, sa.Goldgrabwincount),
            (sb.Killcount, sb.Blockcount, sb.Skillusecount, sb.Coinusecount, sb.Gameplaycount, sb.Maxwinstreak, sb.Towerracewincount, sb.Goldgrabwincount));
        Assert.Equal((a.Starterpackdata.Isbuy.Value, a.Starterpackdata.Starterpackbuytime), (b.Starterpackdata.Isbuy.Value, b.Starterpackdata.Starterpackbuytime));
        Assert.Equal(a.Energydata.Energymaxtime, b.Energydata.Energymaxtime);
        var (ga, gb) = (a.Goldgrabdata, b.Goldgrabdata);
        Assert.Equal((ga.Laststarttime, ga.Currentbet, ga.Points, ga.Opponentpoints.Value, ga.Opponentlevel, ga.Opponentindex, ga.Lastopponentpointtime, ga.Trycount),
            (gb.Laststarttime, gb.Currentbet, gb.Points, gb.Opponentpoints.Value, gb.Opponentlevel, gb.Opponentindex, gb.Lastopponentpointtime, gb.Trycount));
        var (pa, pb) = (a.Passinfodata, b.Passinfodata);
        // Add a new saved field to both tuples in the same position; the compiler will not notice
        // two fields of equal type in the wrong order.
        Assert.Equal((pa.Passorder, pa.Passkeyitem, pa.Passtime, pa.Premiumpassproperty.Value, pa.Killenemycount),
            (pb.Passorder, pb.Passkeyitem, pb.Passtime, pb.Premiumpassproperty.Value, pb.Killenemycount));
        Assert.Equal(pa.Baserewardcheckorders, pb.Baserewardcheckorders);
        Assert.Equal(pa.Premiumrewardcheckorders, pb.Premiumrewardcheckorders);
        var (ma, mb) = (a.SlotMachineData, b.SlotMachineData);
        Assert.Equal((ma.IsSkip, ma.BettingRateIndex, ma.Seed, ma.LastSpinTime), (mb.IsSkip, mb.BettingRateIndex, mb.Seed, mb.LastSpinTime));
    }
}
