/*
 * Exercises four small reward widgets, mostly built in code under the main canvas of a booted
 * game. The tests set a widget, step the host by frames or seconds, and read its active flags,
 * texts, sprites and scale. Timing is part of what they check, so the lengths of the steps are
 * chosen to fall just before or just after a widget's own durations.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Lobby;

/// <summary>The reward cell of the stage result, the reward tooltip, the catcher of thrown sprites and the
/// reward item's info tip, on the booted game.</summary>
public class RewardWidgetTests : CoreFixture
{
    /// <summary>
    /// The widgets take reward types and indexes as plain integers, hence the casts from the enums.
    /// </summary>
    private const int Currency = (int)Config.RewardType.Currency;
    private const int Coin = (int)Config.CurrencyID.SilverCoin;
    private const int Jelly = (int)Config.CurrencyID.Jelly;

    private Transform Ui(GameRoot root) => root.MainCanvas!.Transform;

    [Fact]
    public void A_result_cell_shows_base_and_advert_amounts_only_with_a_base_amount()
    {
        var root = Boot();
        var cell = ResultrewardComponent.Build(Ui(root), "Cell", Vector2.Zero);
        // The advert amount of 30 is not enough by itself: a base amount of 0 hides both halves.
        cell.Set(Currency, Jelly, 0, 30);
        Assert.False(cell.BaseRewardRoot!.ActiveSelf);
        Assert.False(cell.AdRewardRoot!.ActiveSelf);

        cell.Set(Currency, Coin, 25, 75);
        Assert.True(cell.BaseRewardRoot.ActiveSelf);
        Assert.True(cell.AdRewardRoot.ActiveSelf);
        Assert.Equal(("25", "75"), (cell.BaseRewardText!.Value, cell.AdRewardValueText!.Value));
        Assert.Equal((Currency, Coin, 25), (cell.RewardType, cell.RewardIdx, cell.RewardValue));
        Assert.NotNull(cell.BaseRewardIcon!.Sprite);
        // Both halves show the same reward, so they share one sprite, and the next check ties it
        // to the atlas image for the type and index.
        Assert.Same(cell.BaseRewardIcon.Sprite, cell.AdRewardIcon!.Sprite);
        Assert.Same(AtlasManager.Instance.GetRewardImg(Currency, Coin), cell.BaseRewardIcon.Sprite);
    }

    [Fact]
    public void A_tooltip_lists_what_fits_pops_in_and_hides_after_its_real_time_duration_even_paused()
    {
        var root = Boot();
        var tip = RewardToolTip.Build(Ui(root), capacity: 3);
        var rewards = RewardData.FromLists(new[] { 1, 1, 1, 1 }, new[] { Coin, Jelly, Coin, Jelly }, new[] { 100, 0, 5, 9 });
        // The row with a count of 0 is kept in the data; it is the tooltip that hides it, leaving
        // a gap at its place.
        Assert.Equal(4, rewards.Count);

        tip.Set(rewards, new Vector3(300, 800, 0), null, 1.5f);
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal(0f, tip.Transform.LocalScale.X);
        Assert.Equal(new[] { true, false, true }, tip.RewardList.Select(i => i.GameObject.ActiveSelf)); // a count of 0 hides, the 4th has no icon
        Assert.Equal("5", tip.RewardList[2].CountText!.Value);
        Host.StepSeconds(0.15);
        Assert.Equal(1f, tip.Transform.LocalScale.X, 3);

        // Set again while showing: the pop restarts from 0 and the countdown from the duration.
        Host.StepSeconds(1.0);
        // By now 1.15 of the 1.5 seconds have gone. Without a restart the tip would close during
        // the next wait of 1.4 seconds.
        tip.Set(rewards, new Vector3(300, 800, 0), null, 1.5f);
        Assert.Equal(0f, tip.Transform.LocalScale.X);
        Assert.Equal(1.5f, tip.lifetime);

        // Game time is stopped before the waits, so the tip can only close if its countdown runs
        // on real time: still open at 1.4 seconds, closed by 1.7.
        root.GameSpeedSystem.StopGameSpeed(true, false);
        Host.StepSeconds(1.4);
        Assert.True(tip.GameObject.ActiveSelf);
        Host.StepSeconds(0.3);
        Assert.False(tip.GameObject.ActiveSelf);
        // Hiding puts the countdown back to the full duration and the scale back to 0, ready for
        // the next showing.
        Assert.Equal(1.5f, tip.lifetime);
        Assert.Equal(0f, tip.Transform.LocalScale.X);
    }

    [Fact]
    public void A_catcher_runs_each_finish_once_punches_while_throws_remain_and_shrinks_after_the_last()
    {
        var root = Boot();
        Host.StepSeconds(0.6); // the scene load's effect sweep is over
        var catcher = CollectableCatcher.Build(Ui(root), new Vector2(0, -700));
        Assert.Equal(0f, catcher.Transform.LocalScale.X);
        var chest = ScreenKit.Sprite("Common_Icon_Goods_PassKey");
        var p = new SpriteThrowEffectParameters { sprite = ScreenKit.Sprite("Common_Icon_Goods_PassKey"), scale = 1, duration = 0.6f };
        var done = new List<string>();

        catcher.Show(Vector3.Zero, () => done.Add("first"), p, chest);
        Assert.Same(chest, catcher.Img!.Sprite);
        // A gap of three frames keeps the two arrivals apart, so the moment with one throw left
        // can be observed.
        Host.StepFrames(3);
        catcher.Show(Vector3.Zero, () => done.Add("second"), p, null);
        Assert.Equal(new[] { "first" }, done); // ran at the next throw
        // Counts throws still in flight, not callbacks: the first callback has run, but neither
        // sprite has arrived.
        Assert.Equal(2, catcher.queueCount);

        Assert.True(Host.StepUntil(() => catcher.queueCount == 1, 120));
        Assert.Equal(new[] { "first", "second" }, done); // the first arrival ran the pending one
        Host.StepSeconds(0.1);
        Assert.True(catcher.Transform.LocalScale.X > 1.05f); // the punch
        Assert.True(Host.StepUntil(() => catcher.queueCount == 0, 120));
        // The last arrival finds no callback pending, so the list still holds two and neither has
        // run twice.
        Assert.Equal(2, done.Count);
        Host.StepSeconds(0.3);
        Assert.Equal(0f, catcher.Transform.LocalScale.X, 3);
        Assert.Same(chest, catcher.Img.Sprite); // the catcher keeps its last sprite
    }

    [Fact]
    public void A_reward_items_info_tip_toggles_on_its_button_and_hides_on_any_press()
    {
        Boot();
        var holder = new GameObject("Item");
        // Kept inactive until the button and the tip are assigned, because the item must have both
        // when it wakes.
        holder.SetActive(false);
        var item = holder.AddComponent<RewardItem>();
        item.InfoBtn = new GameObject("Info", holder.Transform, rectTransform: true).AddComponent<Button>();
        item.ToolTipObj = new GameObject("Tip", holder.Transform);
        item.ToolTipObj.SetActive(false);
        holder.SetActive(true);

        item.InfoBtn.Press();
        Assert.True(item.ToolTipObj.ActiveSelf);
        Assert.True(item.IsToolTip);
        item.InfoBtn.Press();
        Assert.False(item.ToolTipObj.ActiveSelf);
        // The third press opens the tip again, so the injected press below has something to close.
        item.InfoBtn.Press();

        // This press goes through the input system instead of the button, which shows that the tip
        // closes without its button being used.
        Host.World.Input.Inject(new Vector2(5, 5), true);
        Host.StepFrame();
        Assert.False(item.ToolTipObj.ActiveSelf);
        Assert.False(item.IsToolTip);
        // Releases the injected press and steps a frame, so the input does not end the test held
        // down.
        Host.World.Input.Inject(new Vector2(5, 5), false);
        Host.StepFrame();
    }
}
