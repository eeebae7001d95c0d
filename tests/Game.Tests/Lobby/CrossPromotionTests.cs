/*
 * Drives the cross-promotion page through its lobby icon, first against promotion rows the tests
 * swap in, then in the booted game. A test in the first class installs its rows with UseRows,
 * opens the page with OpenPage, presses rows, and calls Return to act out the player coming back
 * from a link. The promotion table and the XDG variables outlive a single test, so the constructor
 * saves them and CleanUp puts them back. The second class writes progress into the save and
 * restarts, so the icon's unlock is judged from a loaded game.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

/// <summary>The cross-promotion page opened from the battle page's icon, with its rows, tabs and return rewards.</summary>
public class CrossPromotionTests : LobbyFixture
{
    /// <summary>
    /// A fresh Guid gives each test instance its own folder, so a game "installed" by one test is
    /// not found by another.
    /// </summary>
    private readonly string _xdg = Path.Combine(Path.GetTempPath(), "kestavon-xdg-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null when the variable was not set; handing null back to SetEnvironmentVariable removes it
    /// again, so unset stays distinct from empty.
    /// </summary>
    private readonly string? _oldHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _oldDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
    private readonly List<CrossPromotionInfoData> _oldRows;

    public CrossPromotionTests()
    {
        Directory.CreateDirectory(Path.Combine(_xdg, "home"));
        Directory.CreateDirectory(Path.Combine(_xdg, "dirs"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_xdg, "home"));
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", Path.Combine(_xdg, "dirs"));
        // ToList takes a copy, which matters because UseRows clears the live list in place.
        _oldRows = Table.DataList.ToList();
        Open(C.CrossPromotion);
    }

    protected override void CleanUp()
    {
        SideIconEvents.Of(World.Current).Reset();
        UseRows(_oldRows.ToArray());
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _oldHome);
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", _oldDirs);
        // A folder that cannot be deleted, or is already gone, raises an IOException and does not
        // fail the test; other exception types still surface.
        try { Directory.Delete(_xdg, true); } catch (IOException) { }
    }

    private static CrossPromotionInfo Table => Tables.Get<CrossPromotionInfo>()!;

    /// <summary>
    /// Keeps the table's list and its dictionary by idx in step, since filling only one would let
    /// listing and lookup disagree. With a duplicate idx the list would hold both rows and the
    /// dictionary the last one.
    /// </summary>
    private static void UseRows(params CrossPromotionInfoData[] rows)
    {
        Table.mDataList.Clear();
        Table.dicData.Clear();
        foreach (var r in rows)
        {
            Table.mDataList.Add(r);
            Table.dicData[r.idx] = r;
        }
    }

    /// <summary>
    /// The defaults make a row that is listed in the Casual tab, is no pre-registration and has no
    /// package, so a test names only what it varies. Row(1, "Bakery") gets campaign cp_1 and link
    /// id t1.
    /// </summary>
    private static CrossPromotionInfoData Row(int idx, string name, int active = 1, int genre = 1, int order = 0, int pre = 0, string package = "") => new()
    {
        idx = idx, name = name, campaign_name = "cp_" + idx, active = active, onelink = "https://promo.example.com/" + idx,
        onelink_id = "t" + idx, genre = genre, order = order, pre_register = pre, package_id = package, icon = "CP_Icon_1", img = "CP_Bg_1",
    };

    /// <summary>
    /// The page lists nothing unless this row is in the table, so tests that expect rows put it in
    /// beside them.
    /// </summary>
    private static CrossPromotionInfoData Own => Row(PageCrossPromotion.OwnAppIdx, "Castle Stack", order: 0);

    private CrossPromotionIconComponent Icon => Page.IconComponents.OfType<CrossPromotionIconComponent>().Single();

    /// <summary>
    /// Rows must be installed before this call. The page is not there as soon as the button is
    /// pressed, so the host is stepped until it exists and is active, then a few frames more before
    /// its contents are read.
    /// </summary>
    private PageCrossPromotion OpenPage()
    {
        Page.InitIcons();
        Assert.True(Icon.GameObject.ActiveInHierarchy, "the icon is hidden");
        Icon.PromotionBtn!.Press();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PageCrossPromotion>() is { } p && p.GameObject.ActiveSelf, 120), "the page did not open");
        Host.StepFrames(5);
        return Root.UISystem.GetUI<PageCrossPromotion>()!;
    }

    /// <summary>
    /// Passing true includes inactive objects, so the rows of a tab that is not selected can be
    /// read too.
    /// </summary>
    private static List<string> Labels(PageCrossPromotion page, PageCrossPromotion.CPTab tab) =>
        page.list_tap_object[tab].GetComponentsInChildren<CrossPromotionComponent>(true).Select(c => c.textDesc!.Value).ToList();

    /// <summary>
    /// Focus has to be lost before it is regained for this to count as a return; the two seconds
    /// let any reward reach the balance.
    /// </summary>
    private void Return()
    {
        Host.World.NotifyFocus(false);
        Host.World.NotifyFocus(true);
        StepSecondsSettled(2);
    }

    [Fact]
    public void TheShippedTableNeverListsTheOwnRowAndTheIconOpensTheCasualTab()
    {
        UseRows(_oldRows.ToArray());
        Assert.NotNull(Table.GetData(PageCrossPromotion.OwnAppIdx));
        var page = OpenPage();
        Assert.DoesNotContain(page.listItem, i => i.textDesc!.Value == "Go to " + Table.GetData(PageCrossPromotion.OwnAppIdx)!.name);
        // Guards the check above, which an empty list would also pass.
        Assert.NotEmpty(page.listItem);
        Assert.True(page.list_tap_object[PageCrossPromotion.CPTab.Casual].ActiveSelf);
        Assert.False(page.list_tap_object[PageCrossPromotion.CPTab.Tycoon].ActiveSelf);
        Assert.Equal(new[] { "toggle_Tycoon", "toggle_Casual", "toggle_PetGames" }, page.list_toggle.Select(t => t.GameObject.Name));
        Assert.Equal(new[] { "Tycoon", "Casual", "Pet Games" },
            page.list_toggle.Select(t => t.Transform.Find("Normal_Bg")!.GameObject.GetComponentInChildren<Text>(true)!.Value));
    }

    /// <summary>
    /// Orders 3, 1, 2, 2 come out as One, Two A, Two B, Three, with the tie kept in table order.
    /// Rows with active 2, 3 or 0 are dropped, while genre 7 goes to Pet Games and genre 0 to
    /// Tycoon.
    /// </summary>
    [Fact]
    public void RowsAreListedByOrderInTheirGenresTabAndOnlyActiveOnesOnTheDesktop()
    {
        UseRows(Own, Row(1, "Three", order: 3), Row(2, "Android", active: 2), Row(3, "Phone", active: 3), Row(4, "Off", active: 0),
            Row(5, "One", order: 1), Row(6, "Two A", order: 2), Row(7, "Two B", order: 2), Row(8, "Pets", genre: 7), Row(9, "Shop", genre: 0));
        var page = OpenPage();
        Assert.Equal(new[] { "Go to One", "Go to Two A", "Go to Two B", "Go to Three" }, Labels(page, PageCrossPromotion.CPTab.Casual));
        Assert.Equal(new[] { "Go to Pets" }, Labels(page, PageCrossPromotion.CPTab.PetGames));
        Assert.Equal(new[] { "Go to Shop" }, Labels(page, PageCrossPromotion.CPTab.Tycoon));
        // The last item is the row with the highest order, idx 1. Its path joins onelink and
        // onelink_id, but c is not its own cp_1: among these rows only the own row can carry
        // cp_2003.
        Assert.Equal("https://promo.example.com/1/t1?af_xp=custom&pid=Cross_Promotion&c=cp_2003&af_og_title=Three", page.listItem.Last().url);
    }

    /// <summary>
    /// A raw &amp; or = in a name would split the query into extra parameters. A space becomes a
    /// plus, and é becomes its two UTF-8 bytes, C3 A9.
    /// </summary>
    [Theory]
    [InlineData("Jelly Pop", "Jelly+Pop")]
    [InlineData("A&B=C?", "A%26B%3DC%3F")]
    [InlineData("Café", "Caf%C3%A9")]
    public void TheLinkEscapesTheNameAsAQueryValue(string name, string escaped) =>
        Assert.Equal("https://a.example/B1?af_xp=custom&pid=Cross_Promotion&c=camp&af_og_title=" + escaped,
            CrossPromotionComponent.GenerateUserInviteLink("https://a.example", "B1", "camp", name));

    [Fact]
    public void AGameIsRewardedOnceOnTheReturnAfterItsLinkOnlyWhenInstalled()
    {
        UseRows(Own, Row(1, "Bakery", package: "com.example.bakery"));
        var page = OpenPage();
        var row = page.listItem.Single();
        double coins = User.SilverCoin.Value;
        Assert.True(row.objReward!.ActiveSelf);
        Assert.True(Icon.CrossPromotionRewardObj!.ActiveSelf);

        // Coming back without a press does nothing; a press while the game is not installed does nothing either.
        Return();
        row.btn!.Press();
        Return();
        Assert.Equal(coins, User.SilverCoin.Value);
        Assert.True(row.objReward.ActiveSelf);

        // A desktop entry named after the package, in an applications folder under XDG_DATA_DIRS,
        // is what makes the game count as installed.
        Directory.CreateDirectory(Path.Combine(_xdg, "dirs", "applications"));
        File.WriteAllText(Path.Combine(_xdg, "dirs", "applications", "com.example.bakery.desktop"), "[Desktop Entry]\n");
        row.btn.Press();
        Return();
        Assert.Equal(coins + CrossPromotionIconComponent.RewardCoins, User.SilverCoin.Value);
        Assert.False(row.objReward.ActiveSelf);
        Assert.Equal(1, User.RecordCount["cp_1"]);

        // The count under cp_1 is already 1, so a second press and return must leave the balance
        // at one reward.
        row.btn.Press();
        Return();
        Assert.Equal(coins + CrossPromotionIconComponent.RewardCoins, User.SilverCoin.Value);
        // The own row is still in the table and was never rewarded, so the dot goes out only if
        // the icon leaves that row out of its count.
        page.Hide();
        Host.StepFrames(30);
        Assert.False(Icon.CrossPromotionRewardObj.ActiveSelf, "the dot counts a row the page does not list");
    }

    [Fact]
    public void APreRegistrationPaysAtTheFirstReturnAndAPackageNameCannotLeaveTheFolder()
    {
        // With pre set, payment needs no installed package; the row has none and no desktop entry
        // is written.
        UseRows(Own, Row(1, "Soon", pre: 1));
        var page = OpenPage();
        double coins = User.SilverCoin.Value;
        page.listItem.Single().btn!.Press();
        Return();
        Assert.Equal(coins + CrossPromotionIconComponent.RewardCoins, User.SilverCoin.Value);

        // The file lies one level above where the applications folder would be, which is where
        // "../x" would lead.
        File.WriteAllText(Path.Combine(_xdg, "home", "x.desktop"), "");
        Assert.False(AppInstaller.IsAppInstalled("../x"));
        Assert.False(AppInstaller.IsAppInstalled(""));
    }

    /// <summary>
    /// Row 1 would be listed if the own row were present, so its absence alone empties the list,
    /// hides the tab contents and leaves each toggle off.
    /// </summary>
    [Fact]
    public void WithoutTheOwnRowThePageShowsNoListAndNoTab()
    {
        UseRows(Row(1, "Alone"));
        var page = OpenPage();
        Host.StepFrames(5);
        Assert.Empty(page.listItem);
        Assert.All(page.list_tap_object.Values, l => Assert.False(l.ActiveSelf));
        Assert.All(page.list_toggle, t => Assert.False(t.IsOn));
    }
}

/// <summary>The cross-promotion icon in the lobby as the game ships it: the real unlock rows, a save at 2-1.</summary>
public class CrossPromotionLobbyTests : CoreFixture
{
    private static bool IconShown(GameRoot root) =>
        root.UISystem.GetUI<PageLobbyBattle>()!.IconComponents.OfType<CrossPromotionIconComponent>().Single().GameObject.ActiveInHierarchy;

    /// <summary>
    /// Progress takes effect through the save: it is written, then the game restarts and loads it.
    /// The restart yields a new root, so callers must go on with the returned one.
    /// </summary>
    private GameRoot BootAt(int chapter, int stage)
    {
        var root = GameRoot.HasInstance ? GameRoot.Instance : Boot();
        root.UserData.Chapteridx = chapter;
        root.UserData.Stageidx.Value = stage;
        root.UserData.Save(true);
        root = Restart();
        SettleLobby();
        Host.StepSeconds(1);
        return root;
    }

    [Fact]
    public void TheIconShowsFromTwoOneAndOpensThePage()
    {
        var root = Boot();
        SettleLobby();
        // Ties the test to the shipped unlock row: if its chapter moves, this fails first and
        // shows that 2-1 below is no longer the right place to test.
        int chapter = Tables.Get<ContentsOpen>()!.GetData((int)C.CrossPromotion)!.chapter;
        Assert.Equal(2, chapter);
        Assert.False(IconShown(root));

        root = BootAt(2, 1);
        Assert.True(IconShown(root), "the cross-promotion icon is hidden at 2-1");
        var icon = root.UISystem.GetUI<PageLobbyBattle>()!.IconComponents.OfType<CrossPromotionIconComponent>().Single();
        icon.PromotionBtn!.Press();
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PageCrossPromotion>() is { } p && p.GameObject.ActiveSelf, 120), "the page did not open");
        Host.StepFrames(5);
        Assert.NotEmpty(root.UISystem.GetUI<PageCrossPromotion>()!.listItem);
    }
}
