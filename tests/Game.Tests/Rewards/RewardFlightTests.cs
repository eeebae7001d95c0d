/*
 * Checks that granting a reward and showing it are two separate steps: Rewards.Grant changes the
 * player's record at once, while RewardShow only animates the reward on its way to a target. The
 * tests take the host, the root and the player record from RewardFixture, grant, start a flight,
 * step frames and then look the effect up by name or type. The frames in between matter, because
 * the effect object does not exist yet right after the call. Frame counts are written as 60 to the
 * second, so 60 * 3 stands for three seconds.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Rewards;

public class RewardFlightTests : RewardFixture
{
    [Fact]
    public void ACoinRewardIsGrantedOnceBeforeItsFlightAndLandsOnTheSilverIcon()
    {
        var top = ShowTopBar();
        double before = User.SilverCoin.Value;
        // Grant's result decides whether the row is shown, so a call that returned false would
        // show nothing.
        if (Kestavon.Events.Rewards.Grant(Root, 1, 1, 100, GrantAs.RewardRow)) RewardShow.RewardRow(Root, 1, 1, 100);
        Assert.Equal(before + 100, User.SilverCoin.Value); // granted at once, before any flight exists
        Assert.Null(World.Current.FindByName("RewardEffect"));

        Host.StepFrames(3);
        var flight = World.Current.FindByName("RewardEffect");
        Assert.NotNull(flight);
        // TargetObj is the part that travels, so its position, not that of the effect's root
        // object, is compared with the icon below.
        var target = flight!.GetComponent<CurrencyEffect>()!.TargetObj!;
        // 1.6 s of real time to the icon, also with the game paused
        Host.World.Time.TimeScale = 0f;
        // Worked from left to right in integers this is 1020 / 10 = 102 frames, or 1.7 s, just
        // past the landing. With the time scale at 0, a flight that ran on scaled time would still
        // be at its start.
        Host.StepFrames(60 * 17 / 10);
        Host.World.Time.TimeScale = 1f;
        Assert.Contains(SoundPlayer.Instance!.EffectSources, src => src.OneShotKey == "get" && src.isPlaying);
        Assert.True(Vector3.Distance(top.SilverCoinIconTr!.Position, target.Transform.Position) < 0.5f);
        Assert.Equal(before + 100, User.SilverCoin.Value);
        // The value shown in the bar is held apart from the record, and the two must agree once
        // the coins have landed.
        Assert.Equal(User.SilverCoin.Value, User.HUDSilverCoin.Value);
        Host.StepFrames(60 * 6);
        Assert.Null(World.Current.FindByName("RewardEffect"));
    }

    [Fact]
    public void TheGrantGivesOnceAndAFlightOnlyShowsIt()
    {
        ShowTopBar();
        double before = User.SilverCoin.Value;
        Assert.True(Kestavon.Events.Rewards.Grant(Root, 1, (int)Config.CurrencyID.SilverCoin, 40));
        RewardShow.Fly(Root, Vector3.Zero, 1, (int)Config.CurrencyID.SilverCoin, 0, 40, true);
        // A flight with nothing granted before it lands without changing the record either.
        RewardShow.Fly(Root, Vector3.Zero, 1, (int)Config.CurrencyID.SilverCoin, 0, 500, true);
        Host.StepFrames(3);
        Assert.Equal(2, World.Current.FindObjectsOfType<CurrencyEffect>().Count);
        Host.StepFrames(60 * 3);
        // If landing paid out as well, the first flight would make this before + 80 and the second
        // would add another 500.
        Assert.Equal(before + 40, User.SilverCoin.Value);
        Assert.Equal(User.SilverCoin.Value, User.HUDSilverCoin.Value);
    }

    [Fact]
    public void FlightsGoUnderTheScreenRegistrysRootAndFallBackToTheMainUiNode()
    {
        ShowTopBar();
        var screens = new GameObject("ScreenRoot", Root.MainUITrans, rectTransform: true).Transform;
        Root.UISystem.SetMainUI(screens);
        RewardShow.Fly(Root, Vector3.Zero, 4, 1, 0, 3, false);
        Host.StepFrames(3);
        Assert.Same(screens, World.Current.FindByName("GoodsEffect")!.Transform.Parent);

        // Without a registered screen root, FlightParent must answer with the main UI node instead
        // of null.
        Root.UISystem.SetMainUI(null);
        Assert.Same(Root.MainUITrans, RewardShow.FlightParent(Root));
    }

    [Fact]
    public void WithTheTopBarHiddenTheRewardIsGrantedWithoutAFlight()
    {
        var top = ShowTopBar();
        // An inactive bar has no visible icon to fly to, so only the showing may be dropped, not
        // the grant.
        top.GameObject.SetActive(false);
        double before = User.SilverCoin.Value;
        if (Kestavon.Events.Rewards.Grant(Root, 1, 1, 100, GrantAs.RewardRow)) RewardShow.RewardRow(Root, 1, 1, 100);
        Host.StepFrames(3);
        Assert.Equal(before + 100, User.SilverCoin.Value);
        Assert.Null(World.Current.FindByName("RewardEffect"));
        // The same for a direct flight to the bar: granted, but nothing flies at a bar that is not there.
        Kestavon.Events.Rewards.Grant(Root, 1, (int)Config.CurrencyID.Jelly, 7);
        RewardShow.Fly(Root, Vector3.Zero, 1, (int)Config.CurrencyID.Jelly, 0, 7, true);
        Host.StepFrames(3);
        Assert.Equal(7, User.JellyCoin.Value);
        Assert.Null(World.Current.FindByName("RewardEffect"));
    }

    [Fact]
    public void PlayGoodsEffectGrantsNothingForNoAmountAndWithoutAFlightOutsideTheBattleScene()
    {
        // With no current game and no top bar shown, nothing can display a flight, yet the 50
        // granted below must still reach the record.
        Root.InGameSystem.CurInGame = null;
        double before = User.SilverCoin.Value;
        Kestavon.Events.Rewards.Grant(Root, 1, 1, 0);
        RewardShow.Fly(Root, Vector3.Zero, 1, 1, 0, 0, false);
        Assert.Equal(before, User.SilverCoin.Value);
        Kestavon.Events.Rewards.Grant(Root, 1, 1, 50);
        RewardShow.Fly(Root, Vector3.Zero, 1, 1, 0, 50, false);
        Host.StepFrames(3);
        Assert.Equal(before + 50, User.SilverCoin.Value);
        Assert.Null(World.Current.FindByName("RewardEffect"));
    }

    [Fact]
    public void AFlightThatCannotBeBuiltStillEnds()
    {
        ShowTopBar();
        // The prefab's factory now yields null, so the effect cannot be created. The end callback
        // must still run, and only once, or a caller waiting for it would hang.
        World.Current.Assets.RegisterPrefab(RewardFlightAssets.RewardEffect, _ => null!);
        int ended = 0;
        Kestavon.Events.Rewards.Grant(Root, 1, 1, 10);
        RewardShow.Fly(Root, Vector3.Zero, 1, 1, 0, 10, true, () => ended++);
        Host.StepFrames(3);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void AGoodsFlightRunsInGameTimeAndCashEndsAtTheViewCentre()
    {
        ShowTopBar();
        int ended = 0;
        RewardShow.Fly(Root, new Vector3(100, 100, 0), 4, 1, 0, 3, false, () => ended++);
        Host.StepFrames(3);
        // The reference is kept because the position is read after the flight has ended.
        var flight = World.Current.FindByName("GoodsEffect")!;
        Assert.NotNull(flight);
        Host.World.Time.TimeScale = 0f;
        // Four seconds of frames at time scale 0 must not bring the end closer. The 125 frames
        // after it, a little over two seconds, must then be enough, which shows that this flight
        // follows game time, unlike the currency flight.
        Host.StepFrames(240);
        Assert.Equal(0, ended);
        Host.World.Time.TimeScale = 1f;
        Host.StepFrames(60 * 2 + 5);
        Assert.Equal(1, ended);
        var mode = Root.InGameSystem.CurInGame!;
        Assert.True(Vector3.Distance(new Vector3(mode.CamPixelWidth / 2, mode.CamPixelHeight / 2, 0), flight.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// 100 stops at the cap of ten coins, 2.5 counts its half as a third coin, and 0 shows none.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]
    [InlineData(3, 3)]
    [InlineData(2.5, 3)]
    [InlineData(0, 0)]
    public void TheCoinGroupShowsOneCoinPerWholeUnitUpToTen(double amount, int coins)
    {
        var go = World.Current.Assets.InstantiateNow(RewardFlightAssets.RewardEffect, null)!;
        var fx = go.GetComponent<CurrencyEffect>()!;
        fx.Set(1, amount, Vector3.Zero, new Vector3(10, 10, 0), null, 0f, false, 1);
        var t = fx.TargetObj!.Transform;
        // The last child is left out of the count, as it is not one of the coins; the others are
        // switched on or off to match the amount.
        Assert.Equal(coins, Enumerable.Range(0, t.ChildCount - 1).Count(i => t.GetChild(i).GameObject.ActiveSelf));
    }

    /// <summary>
    /// The null rows are type and index pairs without an icon: the lookup must give null for them
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Common_Icon_Goods_SilverCoin")]
    [InlineData(1, 5, "Common_Icon_Goods_Ticket_VIP")]
    [InlineData(2, 1, "Common_Icon_Skill_1")]
    [InlineData(6, 3, "Common_Icon_Goods_Energy_Infinity")]
    [InlineData(3, 1, null)]
    [InlineData(1, 6, null)]
    public void FlightsShowTheAtlasManagersRewardIcon(int type, int idx, string? name)
    {
        Assert.Equal(name, RewardFlightAssets.RewardIcon(Host.World, type, idx)?.Name);
    }

    [Theory]
    [InlineData("Common_Icon_Goods_AdTicket")]
    [InlineData("Common_Icon_Goods_PassKey")]
    [InlineData("Common_Icon_Pick")]
    [InlineData("Common_Icon_Treasurehunter")]
    [InlineData("Common_Icon_HUDBottom_Artifact")]
    public void TheThrownAndRewardIconsArePaintedInTheCommonAtlas(string name)
    {
        Assert.NotNull(AtlasManager.Find(Host.World, Atlas.Atlas_UI_Common, name));
    }

    [Fact]
    public void GoodsCaptions()
    {
        // Type 1 uses the shared money format and gives no text for an amount of 0, while type 4
        // prints the number as it is.
        Assert.Equal(KvUtility.CalculateMoneyToString(12500.0), GoodEffect.Caption(Host.World, 1, 1, 12500));
        Assert.Equal(string.Empty, GoodEffect.Caption(Host.World, 1, 3, 0));
        Assert.Equal("2.5", GoodEffect.Caption(Host.World, 4, 1, 2.5));
    }

    [Fact]
    public void AThrownSpriteIsAPooledEffectUnderTheScreenRootThatCallsBackAtItsDuration()
    {
        Host.StepFrames(40); // past the effect clear that follows the start-up scene load
        var target = new GameObject("Target", Root.UISystem.UIRootT, rectTransform: true).Transform;
        target.Position = new Vector3(900, 300, 0);
        int arrived = 0;
        var p = new SpriteThrowEffectParameters { scale = 2.5f, duration = 1f, fixRotation = true };
        SpriteThrowEffect? fx = null;
        var start = new Vector3(540, 1440, 0);
        // MultiPlay hands the effect to the callback, which has to start the throw itself through
        // ShowUIPos. The instance is captured there for the checks that follow.
        Root.EffectSystem.MultiPlay<SpriteThrowEffect>(start, e => { fx = e; e.ShowUIPos(start, target, () => arrived++, p); });
        Host.StepFrames(3);
        Assert.NotNull(fx);
        Assert.Same(Root.UISystem.UIRootT, fx!.Transform.Parent);
        Assert.Contains(fx, Root.EffectSystem.ForceCollect);
        // 3 + 55 = 58 frames is still short of the one second duration; the next 4 make 62 and
        // pass it. The margin on both sides keeps the test from depending on the exact frame of
        // arrival.
        Host.StepFrames(55);
        Assert.Equal(0, arrived);
        Host.StepFrames(4);
        Assert.Equal(1, arrived);
        Host.StepFrames(5);
        // Once returned, the effect is inactive, scaled to zero and gone from ForceCollect, so a
        // later forced collection does not meet an instance that is already back in the pool.
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Equal(target.Position, fx.endPos);
        Assert.Equal(Vector3.Zero, fx.Transform.LocalScale);
        Assert.DoesNotContain(fx, Root.EffectSystem.ForceCollect);

        // the next throw reuses the returned instance at once
        SpriteThrowEffect? again = null;
        // No frame is stepped before the check, so the callback must run inside this call when a
        // pooled instance is ready. A null arrival callback is allowed.
        Root.EffectSystem.MultiPlay<SpriteThrowEffect>(start, e => { again = e; e.ShowUIPos(start, target, null, p); });
        Assert.Same(fx, again);
        Assert.True(fx.GameObject.ActiveSelf);
    }
}
