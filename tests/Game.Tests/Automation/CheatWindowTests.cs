using Kestavon.Automation;
using Kestavon.Foundation;
using Kestavon.Lobby;
#if DEBUG
// The developers' window exists in Debug builds only (a Release build of the tests checks the rest).
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Tests.Battle;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Automation;

/// <summary>The developers' window of a Debug build, booted as the program boots.</summary>
public class CheatWindowTests : CoreFixture
{
    private GameRoot BootLobby()
    {
        var root = Boot();
        SettleLobby();
        return root;
    }

    private static CheatWindow Window(GameRoot root) => root.CheatWindow!.GetComponent<CheatWindow>()!;

    private void Run(CheatWindow window, string field, string action)
    {
        window.inputField!.SetTextWithoutNotify(field);
        CheatWindow.Actions.Single(a => a.name == action).run(window);
        Host.StepFrame();
    }

    [Fact]
    public void TheWindowOutlivesStartUpHiddenAndItsHideButtonHidesIt()
    {
        var root = BootLobby();
        Assert.True(root.CheatWindow.Exists());
        Assert.False(root.CheatWindow!.ActiveSelf);
        Assert.Equal(28, CheatWindow.Actions.Count);
        Assert.Equal(28, root.CheatWindow.GetComponentsInChildren<Button>(true).Count(b => b.Name != nameof(CheatWindow.OnClick_Hide)) + 1);

        root.SetCheatWindow(true);
        Host.StepFrame();
        Assert.True(root.CheatWindow.ActiveInHierarchy);
        var hide = root.CheatWindow.GetComponentsInChildren<Button>(true).First(b => b.Name == nameof(CheatWindow.OnClick_Hide));
        Host.World.Input.Tap(ScreenPointOf(hide.GameObject));
        Host.StepFrame();
        Assert.False(root.CheatWindow.ActiveSelf);
    }

    private static Vector2 ScreenPointOf(GameObject go)
    {
        var p = go.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void CurrencyActionsReadTheFieldByTheirRulesAndStayWithin32Bits()
    {
        var root = BootLobby();
        var user = root.UserData;
        var w = Window(root);

        Run(w, "", nameof(CheatWindow.AddAdTicket));
        Assert.Equal(int.MaxValue, user.VipTicket.Value);
        Assert.Equal(int.MaxValue, user.HUDAdsTicket.Value);
        Assert.Equal("", w.inputField!.Text);

        user.Cash.Value = int.MaxValue - 47;
        Run(w, "100", nameof(CheatWindow.SetCash));
        Assert.Equal(int.MaxValue, user.Cash.Value);
        Assert.Equal(int.MaxValue, user.HUDCash.Value);
        Run(w, "-50", nameof(CheatWindow.SetCash));
        Assert.Equal(int.MaxValue - 50, user.Cash.Value);

        // Not a number: nothing changes, the field keeps what was typed.
        Run(w, "abc", nameof(CheatWindow.SetCash));
        Assert.Equal(int.MaxValue - 50, user.Cash.Value);
        Assert.Equal("abc", w.inputField.Text);

        // A stage beyond 32 bits is refused; the field is cleared all the same.
        int stage = user.Stageidx.Value;
        Run(w, (1L << 40).ToString(), nameof(CheatWindow.SetStageIdx));
        Assert.Equal(stage, user.Stageidx.Value);

        double coins = user.SilverCoin.Value;
        Run(w, "", nameof(CheatWindow.SetMoney));
        Assert.True(user.SilverCoin.Value > 9.9e91, $"{user.SilverCoin.Value}");
        Assert.Equal(coins + double.Parse(CheatWindow.Nines), user.SilverCoin.Value);
        Host.StepSeconds(1.5); // the top bar counts up to a huge balance without wrapping
        var top = root.UISystem.GetUI<HudCurrencyTop>()!;
        Assert.DoesNotContain("-", top.MoneyText!.Value);

        Run(w, "7", nameof(CheatWindow.SetWeaponUpgradeCoin));
        Assert.Equal(7, user.JellyCoin.Value);
        Assert.Equal(7, user.HUDJellyCoin.Value);
    }

    [Fact]
    public void HugeBalancesAreSavedAndReadBack()
    {
        var root = BootLobby();
        var w = Window(root);
        Run(w, "", nameof(CheatWindow.SetMoney));
        Run(w, "", nameof(CheatWindow.AddAdTicket));
        Host.StepFrames(400); // the deferred save writes once more than five seconds have passed
        var again = Restart();
        Assert.True(again.UserData.SilverCoin.Value > 9.9e91, $"{again.UserData.SilverCoin.Value} {root.UserData.SilverCoin.Value} {File.Exists(Path.Combine(Dir, "Master.dat"))}");
        Assert.Equal(int.MaxValue, again.UserData.VipTicket.Value);
    }

    [Fact]
    public void StartTutorialForgetsAStartedKeyAndRunsItAgain()
    {
        var root = BootLobby();
        var w = Window(root);
        if (!root.UserData.Tutorial.Contains("3")) root.UserData.Tutorial.Add("3");
        Run(w, "3", nameof(CheatWindow.StartTutorial));
        Host.StepFrames(5);
        Assert.True(root.TutorialSystem.IsActive("3"));
        Assert.Contains("3", root.UserData.Tutorial); // started again, so counted again
        Assert.Equal(1, root.UserData.Tutorial.Count(k => k == "3"));
    }

    [Fact]
    public void ChangeLangShowsTheLanguageAtOnce()
    {
        var root = BootLobby();
        var w = Window(root);
        var label = Host.World.FindObjectsOfType<LocalizeString>().First(l => l.GameObject.ActiveInHierarchy && l.GetComponent<Text>() != null);
        Run(w, ((int)Config.Language.ja).ToString(), nameof(CheatWindow.ChangeLang));
        Assert.Equal(Config.Language.ja, root.UserData.Language);
        var row = Tables.Get<Localize>()!.GetData(label.keyLocalize);
        Assert.NotNull(row);
        Assert.Equal(row!.ja, label.GetComponent<Text>()!.Value);
        Assert.Contains(Logs, l => l.Contains("Lang ja"));
    }

    [Theory]
    // right 60 % with 80 px drift, then down 55 % with 200 px drift: opens
    [InlineData(0.6f, 80f, 0.55f, 200f, true)]
    // 120 px drift in the first leg: abandoned
    [InlineData(0.6f, 120f, 0.55f, 200f, false)]
    // 350 px drift in the second leg: abandoned
    [InlineData(0.6f, 80f, 0.55f, 350f, false)]
    // not far enough right
    [InlineData(0.45f, 0f, 0.55f, 0f, false)]
    public void TheSwipeRightThenDownOpensTheWindow(float right, float driftY, float down, float driftX, bool opens)
    {
        var root = BootLobby();
        var screen = Host.World.Screen;
        var start = new Vector2(screen.Width * 0.1f, screen.Height * 0.8f);
        var turn = start + new Vector2(screen.Width * right, -driftY);
        var end = turn + new Vector2(driftX, -screen.Height * down);
        Swipe(start, turn, end);
        Assert.Equal(opens, root.CheatWindow!.ActiveSelf);
    }

    private void Swipe(params Vector2[] points)
    {
        var input = Host.World.Input;
        input.Inject(points[0], true);
        Host.StepFrame();
        for (int leg = 1; leg < points.Length; leg++)
            for (int i = 1; i <= 10; i++)
            {
                input.Inject(Vector2.Lerp(points[leg - 1], points[leg], i / 10f), true);
                Host.StepFrame();
            }
        input.Inject(points[^1], false);
        Host.StepFrame();
    }
}

/// <summary>The window's actions on a running battle.</summary>
public class CheatWindowBattleTests : BattleFixture
{
    [Fact]
    public void InvincibleAndAddBlockActOnTheRunningCastle()
    {
        var w = Root.CheatWindow!.GetComponent<CheatWindow>()!;
        void Run(string field, string action)
        {
            w.inputField!.SetTextWithoutNotify(field);
            CheatWindow.Actions.Single(a => a.name == action).run(w);
            Host.StepFrame();
        }
        Run("0.5", nameof(CheatWindow.Invincible));
        Assert.True(TheCastle.IsInvincible);
        Run("0", nameof(CheatWindow.Invincible));
        Assert.False(TheCastle.IsInvincible);

        int blocks = TheCastle.ActiveBlocks.Count;
        Run("0", nameof(CheatWindow.AddBlock));
        Host.StepFrames(40);
        Assert.Equal(blocks + 1, TheCastle.ActiveBlocks.Count);
        Assert.Equal("0", w.inputField!.Text); // AddBlock keeps the field
    }
}
#endif
