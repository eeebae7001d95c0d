/*
 * Lists other games in genre tabs, opens a game's link on a click and runs the reward when the
 * player comes back. The page's Set builds tabs, lists and rows on its first call; later calls
 * only reselect the tab. A clicked row notes that its link was opened, and the next focus gain
 * makes it call RewardCheck, which asks AppInstaller, runs the reward action and records the
 * campaign in the save. That record marks the row as rewarded when the page is built again. The
 * template fields must be filled before Set, as Build does.
 */
using System.Text;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The publisher's other games in three genre tabs. Each row opens its attribution link; when the game gets its
/// focus back after that and the promoted game is installed (or the row is a pre-registration), the page's reward
/// action runs once per promoted game (recorded in the save under the row's campaign).
/// </summary>
[UIPath("UI/Page/PageCrossPromotion")]
public partial class PageCrossPromotion : UIBase
{
    /// <summary>
    /// The values double as indexes into list_toggle, so they must stay gapless from 0. Max is the
    /// number of tabs, not a tab.
    /// </summary>
    public enum CPTab { Tycoon = 0, Casual = 1, PetGames = 2, Max = 3 }

    /// <summary>This game's own row of CrossPromotionInfo.</summary>
    public const int OwnAppIdx = 2003;

    internal CrossPromotionComponent? instItme;
    public string spriteAtlas = ScreenKit.CommonAtlas;
    internal Toggle? originTabItem;
    internal GameObject? originScrollView;

    public CPTab CurTab = CPTab.Casual;
    public bool bCreateSlot;
    public List<CrossPromotionComponent> listItem = new();
    public List<Toggle> list_toggle = new();
    public Dictionary<CPTab, GameObject> list_tap_object = new();
    public int appMyIdx;

    // ---- what this page uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem UserData => Root.UserData;

    private Action? _onReward;

    public static bool IsListedOnThisPlatform(CrossPromotionInfoData row) => row.active switch
    {
        0 => false,
        2 => false, // Android only
        3 => false, // iOS only
        _ => true,
    };

    /// <summary>The rows the page lists for the own row <paramref name="own"/>: by order, ties in table order.</summary>
    public static IEnumerable<CrossPromotionInfoData> ListedRows(int own) =>
        (Tables.Get<CrossPromotionInfo>()?.DataList ?? new List<CrossPromotionInfoData>())
            .Select((r, i) => (r, i)).OrderBy(p => p.r.order).ThenBy(p => p.i).Select(p => p.r)
            .Where(r => r.idx != own && IsListedOnThisPlatform(r));

    public static bool IsRewarded(UserDataSystem user, CrossPromotionInfoData row) =>
        user.RecordCount.TryGetValue(row.campaign_name, out var v) && v > 0;

    /// <summary>
    /// Genre 2 and any unknown genre fall to PetGames, so a row always has a tab and Max is never
    /// returned.
    /// </summary>
    public static CPTab TabOf(int genre) => genre switch { 0 => CPTab.Tycoon, 1 => CPTab.Casual, _ => CPTab.PetGames };

    /// <summary>
    /// Builds the page on the first call, then selects CurTab's tab on every call that finds
    /// appMyIdx in the table. onReward is taken on the first call only.
    /// </summary>
    public void Set(int appMyIdx, Action? onReward, Sprite? rewardIcon)
    {
        this.appMyIdx = appMyIdx;
        if (!bCreateSlot)
        {
            bCreateSlot = true;
            _onReward = onReward;
            InstantiateView();
            InstantiateToggle();
            for (int i = 0; i < list_toggle.Count; i++)
            {
                var tab = (CPTab)i;
                var toggle = list_toggle[i];
                toggle.SetIsOnWithoutNotify(false);
                // Only the toggle being switched on acts. The others are switched off without
                // notifying, so their listeners don't run and ChangeTab runs once per selection.
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (!on) return;
                    foreach (var other in list_toggle) if (other != toggle) other.SetIsOnWithoutNotify(false);
                    ChangeTab(tab, true);
                });
                ChangeTab(tab, false);
            }
            var own = Tables.Get<CrossPromotionInfo>()?.GetData(appMyIdx);
            if (own == null) return;
            string channel = own.campaign_name;
            var user = UserData;
            foreach (var row in ListedRows(appMyIdx))
            {
                if (instItme == null || !list_tap_object.TryGetValue(TabOf(row.genre), out var list)) continue;
                var content = list.Transform.Find("ScrollView/Viewport/Content") ?? list.Transform;
                var item = GameObject.Instantiate(instItme, content);
                item.GameObject.SetActive(true);
                listItem.Add(item);
                var r = row;
                item.Set(r.idx, spriteAtlas, IsRewarded(user, r), channel, r.name, () => RewardCheck(item, r, channel));
            }
        }
        else if (Tables.Get<CrossPromotionInfo>()?.GetData(appMyIdx) == null) return;
        var root = Root;
        // The tab is selected two frame ends later, and the page may be gone by then, hence the
        // Exists check. All toggles are first switched off silently, so that setting IsOn is a
        // real change that reaches the listener and, through it, ChangeTab. A click doesn't write
        // CurTab: a player who last viewed PetGames gets CurTab's tab again at the next Set.
        root.WaitEndFrameCallback(() => root.WaitEndFrameCallback(() =>
        {
            if (!this.Exists()) return;
            foreach (var t in list_toggle) t.SetIsOnWithoutNotify(false);
            for (int i = 0; i < list_toggle.Count; i++) ChangeTab((CPTab)i, false);
            if ((int)CurTab < list_toggle.Count) list_toggle[(int)CurTab].IsOn = true;
        }));
    }

    /// <summary>
    /// Runs when the player returns from a row's link. A game that is neither installed nor a
    /// pre-registration leaves the row as it was, so a new click and return checks again.
    /// </summary>
    private void RewardCheck(CrossPromotionComponent item, CrossPromotionInfoData row, string channel)
    {
        bool qualifies = (!string.IsNullOrEmpty(row.package_id) && AppInstaller.CheckAndroidAppInstalled(row.package_id)) || row.pre_register == 1;
        if (!qualifies) return;
        _onReward?.Invoke();
        var user = UserData;
        if (!user.RecordCount.ContainsKey(row.campaign_name))
        {
            user.RecordCount[row.campaign_name] = 1;
            user.Save(false);
        }
        item.Set(row.idx, spriteAtlas, true, channel, row.name, null);
    }

    /// <summary>
    /// Goes over every tab, not just the given one, so switching one on also hides the rest. With
    /// Casual and true, list 1 shows and lists 0 and 2 hide; with on false, all of them hide.
    /// </summary>
    public void ChangeTab(CPTab tab, bool on)
    {
        for (int i = 0; i < list_toggle.Count; i++)
        {
            bool show = (CPTab)i == tab && on;
            var animator = list_toggle[i].GameObject.GetComponent<StateAnimator>();
            if (animator.Exists() && animator.HasState(show ? "Selected" : "Normal")) animator.Play(show ? "Selected" : "Normal", -1, 0f);
            foreach (var caption in list_toggle[i].GameObject.GetComponentsInChildren<CrossPromotionTabText>(true)) caption.Refresh();
            if (list_tap_object.TryGetValue((CPTab)i, out var list)) KvUtility.SetActiveCheck(list, show);
        }
    }

    /// <summary>
    /// Makes one copy of the template per tab. The template stays inactive as the source and is
    /// spared when its siblings are destroyed. Without a template no list is made, and Set then has
    /// none to put rows in.
    /// </summary>
    public void InstantiateView()
    {
        if (originScrollView == null) return;
        var parent = originScrollView.Transform.Parent!;
        originScrollView.SetActive(false);
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != originScrollView) child.GameObject.Destroy();
        list_tap_object.Clear();
        for (int i = 0; i < (int)CPTab.Max; i++)
        {
            var copy = GameObject.Instantiate(originScrollView, parent);
            copy.Name = "list_" + (CPTab)i;
            copy.SetActive(true);
            list_tap_object[(CPTab)i] = copy;
        }
    }

    /// <summary>
    /// Does for tabs what InstantiateView does for lists; the order of list_toggle matches CPTab,
    /// which ChangeTab relies on.
    /// </summary>
    public void InstantiateToggle()
    {
        if (originTabItem == null) return;
        var parent = originTabItem.Transform.Parent!;
        originTabItem.GameObject.SetActive(false);
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != originTabItem.GameObject) child.GameObject.Destroy();
        list_toggle.Clear();
        for (int i = 0; i < (int)CPTab.Max; i++)
        {
            var copy = GameObject.Instantiate(originTabItem, parent);
            copy.GameObject.Name = "toggle_" + (CPTab)i;
            // Captions are looked up with inactive objects included, because the copy of the
            // inactive template is itself still inactive here.
            copy.Transform.Find("Normal_Bg")?.GameObject.GetComponentInChildren<CrossPromotionTabText>(true)?.Set((CPTab)i, true);
            copy.Transform.Find("Check_Bg")?.GameObject.GetComponentInChildren<CrossPromotionTabText>(true)?.Set((CPTab)i, false);
            copy.GameObject.SetActive(true);
            list_toggle.Add(copy);
        }
    }
}

/// <summary>One row of the cross-promotion page.</summary>
public class CrossPromotionComponent : Component
{
    public Text? tmpTextDesc;
    public Text? textDesc;
    public Image? imgIcon;
    public Image? imgBG;
    public Button? btn;
    public GameObject? objReward;
    public Sprite? rewardIcon;
    public string url = string.Empty;
    public bool isReward;
    /// <summary>
    /// True from the click until the focus comes back; it tells this row's return from any other
    /// focus gain.
    /// </summary>
    public bool openUrl;
    public Action? OnReward;

    private World? _world;
    private bool _listening;

    protected override void Awake()
    {
        btn?.OnClick.AddListener(OnClick);
        _world = GameObject.World;
        // Every row listens to the world's focus event and must leave it in OnDestroy, or the
        // world would go on calling a destroyed row.
        _world.FocusChanged += OnFocus;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening && _world != null) _world.FocusChanged -= OnFocus;
        _listening = false;
    }

    /// <summary>
    /// Fills the row from the table and builds its link, at creation and again after the reward. An
    /// idx not in the table changes nothing, so the old link and callback stay. The dot in
    /// objReward shows only while the reward is still to be had.
    /// </summary>
    public void Set(int idx, string spriteAtlas, bool reward, string channel, string appName, Action? onReward)
    {
        var row = Tables.Get<CrossPromotionInfo>()?.GetData(idx);
        if (row == null) return;
        string label = "Go to " + row.name;
        if (tmpTextDesc != null) tmpTextDesc.Value = label;
        if (textDesc != null) textDesc.Value = label;
        if (imgIcon != null) imgIcon.Sprite = SpriteAtlases.GetSprite(spriteAtlas, row.icon);
        if (imgBG != null && SpriteAtlases.GetSprite(spriteAtlas, row.img) is { } bg) imgBG.Sprite = bg;
        KvUtility.SetActiveCheck(objReward, !reward);
        isReward = reward;
        OnReward = onReward;
        url = GenerateUserInviteLink(row.onelink, row.onelink_id, channel, appName);
    }

    /// <summary>
    /// Only app_name is escaped; the other three parts go in as they are and must already be fit
    /// for a URL.
    /// </summary>
    public static string GenerateUserInviteLink(string origin, string templete_id, string channel, string app_name) =>
        origin + "/" + templete_id + "?af_xp=custom&pid=Cross_Promotion&c=" + channel + "&af_og_title=" + QueryEscape(app_name);

    /// <summary>A query value: UTF-8, reserved characters %-escaped, a space as "+".</summary>
    private static string QueryEscape(string value)
    {
        var sb = new StringBuilder();
        // Works byte by byte, so a character outside ASCII becomes several escapes: "é" is C3 A9
        // and gives %C3%A9, while "Cat & Co" gives Cat+%26+Co.
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            char c = (char)b;
            if (b < 0x80 && (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')) sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    public void OnClick()
    {
        if (string.IsNullOrEmpty(url)) return;
        openUrl = true;
        KestavonNative.OpenURL(url);
    }

    /// <summary>The return to the game after a row's link.</summary>
    private void OnFocus(bool focused)
    {
        // The loss of focus on leaving is ignored, and openUrl stays set for the return. The flag
        // is then cleared whether or not the reward was given, so each check needs a new click.
        if (!focused || !openUrl || !this.Exists()) return;
        if (!isReward && OnReward != null) OnReward();
        openUrl = false;
    }
}

/// <summary>A tab caption of the cross-promotion page.</summary>
public class CrossPromotionTabText : Component
{
    public PageCrossPromotion.CPTab tab;
    public bool isNormal = true;
    public Color toggleWhiteColor = Theme.PromotionTab;
    public Color toggleHoverColor = Theme.PromotionTabHover;

    protected override void OnEnable() => ApplySettings();

    public void Set(PageCrossPromotion.CPTab tab, bool isNormal)
    {
        this.tab = tab;
        this.isNormal = isNormal;
        ApplySettings();
    }

    internal void Refresh() => ApplySettings();

    /// <summary>
    /// Without a Text on the same object nothing happens. A tab value outside the three keeps its
    /// present text, but the colour is still set.
    /// </summary>
    public void ApplySettings()
    {
        var text = GameObject.GetComponent<Text>();
        if (text == null) return;
        text.Color = isNormal ? toggleWhiteColor : toggleHoverColor;
        text.Value = tab switch
        {
            PageCrossPromotion.CPTab.Tycoon => "Tycoon",
            PageCrossPromotion.CPTab.Casual => "Casual",
            PageCrossPromotion.CPTab.PetGames => "Pet Games",
            _ => text.Value,
        };
    }
}

/// <summary>Whether a promoted game is installed. On the desktop a game is installed when its desktop entry
/// "&lt;package_id&gt;.desktop" lies in "applications" under XDG_DATA_HOME (~/.local/share) or one of the
/// XDG_DATA_DIRS folders (/usr/local/share:/usr/share).</summary>
public static class AppInstaller
{
    public static bool IsAppInstalled(string? packageId) => !string.IsNullOrEmpty(packageId) && CheckAndroidAppInstalled(packageId);

    /// <summary>
    /// Stops at the first folder that has the entry: "com.foo.bar" is looked up as
    /// applications/com.foo.bar.desktop. A name such as "../x" is refused before any path is built.
    /// A folder that fails with an I/O or access error is passed over.
    /// </summary>
    public static bool CheckAndroidAppInstalled(string packageId)
    {
        // A package name is letters, digits, dots, hyphens and underscores: nothing that leaves the folder.
        if (string.IsNullOrEmpty(packageId) || packageId.Length > 255 || packageId.StartsWith('.')
            || !packageId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            return false;
        foreach (var dir in DataDirs())
        {
            try
            {
                if (File.Exists(Path.Combine(dir, "applications", packageId + ".desktop"))) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    /// <summary>
    /// Yields the user's folder first, then the system ones. Only an unset or empty XDG_DATA_HOME
    /// gets the default; a relative one is dropped. Relative and empty list entries are dropped
    /// too: "/usr/share::data" gives just /usr/share.
    /// </summary>
    private static IEnumerable<string> DataDirs()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(user)) home = Path.Combine(user, ".local", "share");
        }
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home)) yield return home;
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(d)) yield return d;
    }
}
