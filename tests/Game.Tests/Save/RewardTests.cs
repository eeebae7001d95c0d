/*
 * Exercises SetReward, the entry point that turns a reward type, an index and an amount into a
 * balance change or a call to another system. Tests set starting balances on a loaded system,
 * replace the delegates in Links to observe outgoing calls, and then check balances, analytics
 * events and the saving flag.
 */
using Kestavon.Foundation;
namespace Kestavon.Tests.Save;

public class RewardTests : SaveFixture
{
    private const int Currency = (int)Config.RewardType.Currency;

    [Fact]
    public void SpendingSilverCoinsWithAUsageLogsMCoinInOrder()
    {
        var u = Loaded();
        u.SilverCoin.Value = 100;
        u.Chapteridx = 2;
        u.Stageidx.Value = 4;

        u.SetReward(Currency, (int)Config.CurrencyID.SilverCoin, -30, false, Config.CurrencyUsage.Training);

        // 100 - 30 leaves 70. The event carries the spent amount as a positive 30 and the balance
        // after spending, and the same 30 goes into the usage statistic.
        Assert.Equal(70, u.SilverCoin.Value);
        var e = Assert.Single(Events("m_coin"));
        Assert.Equal(new[] { "stage=4", "chapter=2", "amt=30", "types=0", "left=70" }, e.Parameters.Select(p => p.ToString()));
        Assert.All(e.Parameters, p => Assert.NotNull(p.LongValue));
        Assert.Equal(30, u.Statdata.Coinusecount);
        Assert.True(u.saving);
    }

    /// <summary>
    /// The event needs both a negative amount and a usage. Each row breaks one condition: -30 has
    /// no usage, and +30 is a gain.
    /// </summary>
    [Theory]
    [InlineData(-30, Config.CurrencyUsage.None)]
    [InlineData(30, Config.CurrencyUsage.Training)]
    public void OtherSilverCoinChangesOnlyMoveTheBalance(int amount, Config.CurrencyUsage usage)
    {
        var u = Loaded();
        u.SilverCoin.Value = 100;
        u.SetReward(Currency, (int)Config.CurrencyID.SilverCoin, amount, false, usage);
        Assert.Equal(100 + amount, u.SilverCoin.Value);
        Assert.Empty(Events("m_coin"));
        Assert.Equal(0, u.Statdata.Coinusecount);
    }

    /// <summary>
    /// With a maximum of 5, 3 - 5 stops at 0 and starts the clock, while 4 + 3 gives 7, uncapped,
    /// and stops it with -1. Falling from 5 to 4 starts a stopped clock; falling from 4 to 3 keeps
    /// the running one, so progress towards the next point is not lost.
    /// </summary>
    [Theory]
    // energy, amount, clock before, expected energy, clock after ("now", "-1" or "old")
    [InlineData(3, -5, -1L, 0, "now")]
    [InlineData(4, 3, 123L, 7, "-1")]
    [InlineData(5, -1, -1L, 4, "now")]
    [InlineData(4, -1, 123L, 3, "old")]
    [InlineData(0, 5, 123L, 5, "-1")]
    public void EnergyHasAFloorAndKeepsItsRegenerationClock(int energy, int amount, long clock, int expected, string after)
    {
        // 99 is a marker: it survives unless the link is called, which is expected when the clock
        // stops.
        int remaining = 99;
        Links.GetEnergyMaxCount = () => 5;
        Links.SetRemainingEnergyTime = v => remaining = v;
        var u = Loaded();
        u.Energy.Value = energy;
        u.Lastenergylosstime = clock;

        u.SetReward(Currency, (int)Config.CurrencyID.Energy, amount);

        Assert.Equal(expected, u.Energy.Value);
        long want = after switch { "now" => Now.Ticks, "-1" => -1, _ => clock };
        Assert.Equal(want, u.Lastenergylosstime);
        Assert.Equal(after == "-1" ? -1 : 99, remaining);
    }

    /// <summary>
    /// Rounding down would turn -2.9 into -3 and take one unit too many; truncation takes 2.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(-2.9, -2)]
    public void AmountsAreTruncatedTowardZero(double amount, int change)
    {
        var u = Loaded();
        u.Cash.Value = 10;
        u.SetReward(Currency, (int)Config.CurrencyID.Cash, amount);
        Assert.Equal(10 + change, u.Cash.Value);
    }

    [Fact]
    public void EachCurrencyMovesItsOwnBalance()
    {
        var u = Loaded();
        u.SetReward(Currency, (int)Config.CurrencyID.Jelly, 4);
        u.SetReward(Currency, (int)Config.CurrencyID.AdTicket, 2);
        // No currency has the id 99, so the 7 must not land in any of the balances checked below.
        u.SetReward(Currency, 99, 7);
        Assert.Equal((4d, 2, 0, 0d), (u.JellyCoin.Value, u.VipTicket.Value, u.Cash.Value, u.SilverCoin.Value));
    }

    [Fact]
    public void MirrorsFollowOnRequestWhateverTheRewardWhenItsIndexIsPositive()
    {
        var u = Loaded();
        u.SilverCoin.Value = 9;
        u.VipTicket.Value = 2;
        // Index 0 leaves the HUD copy at 0 although the balance is 9. The same request with index
        // 3 copies both balances, even though the reward is a skill item.
        u.SetReward((int)Config.RewardType.SkillItem, 0, 1, hudRefresh: true);
        Assert.Equal(0, u.HUDSilverCoin.Value);

        u.SetReward((int)Config.RewardType.SkillItem, 3, 1, hudRefresh: true);
        Assert.Equal((9d, 2), (u.HUDSilverCoin.Value, u.HUDAdsTicket.Value));
    }

    [Fact]
    public void SkillItemsAndEnergyWindowsGoToTheirSystems()
    {
        var calls = new List<string>();
        Links.AddSkill = (i, n) => calls.Add($"skill {i} {n}");
        Links.AddPassiveSkill = (i, n) => calls.Add($"passive {i} {n}");
        Links.AddEnergyItem = i => calls.Add($"energy {i}");
        // Answers yes for index 2 alone, so the energy window with index 5 is dropped before it
        // reaches AddEnergyItem.
        Links.HasRewardTypeInfo = (t, i) => t == 6 && i == 2;
        var u = Loaded();

        u.SetReward((int)Config.RewardType.SkillItem, 3, 2.7);
        u.SetReward((int)Config.RewardType.PassiveSkill, 4, 1);
        u.SetReward((int)Config.RewardType.EnergyMaxTime, 2, 0);
        u.SetReward((int)Config.RewardType.EnergyMaxTime, 5, 1); // no RewardTypeInfo row
        u.SetReward((int)Config.RewardType.BlockUnlock, 1, 1);

        Assert.Equal(new[] { "skill 3 2", "passive 4 1", "energy 2" }, calls);
        Assert.True(u.saving);
    }
}
