/*
 * Builds the pre-battle popup in code and stores the parts its logic needs in fields of the popup.
 * Build makes the root, dim and panel, then works down the panel: difficulty marks, passive items,
 * lucky-spin meter, event strip and start button, with the buy panel added to the root after them.
 * Three helpers make the cell template, the event strip and the buy panel, and each returns the
 * object that Build stores. Stage number, streak count and the choice of what is visible are left
 * to the popup's Set, which runs when it is shown.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Tutorial;
using Kestavon.UI;
using static Kestavon.Lobby.LobbyAssets;

namespace Kestavon.Lobby;

public partial class PopupBeforeBattle
{
    /// <summary>
    /// The popup's logic tests most of the fields filled here for null and skips the missing ones,
    /// so a part that is built but not assigned shows up as a blank text or a dead button, not as
    /// an error.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var popup = ScreenKit.Root<PopupBeforeBattle>(nameof(PopupBeforeBattle), parent, UIBaseType.Popup);
        var root = popup.Transform;
        ScreenKit.Dim(root);
        var size = new Vector2(940, 1320);
        var (panel, title) = ScreenKit.Panel(root, size);
        panel.Transform.LocalPosition = new Vector3(0, 40, 0);
        var p = panel.Transform;
        popup.StageText = title;
        popup.closeBtn = ScreenKit.CloseButton(p, size);
        // A hard stage says so beside the stage number (a bare badge there read as a stray mark).
        var hard = Box(p, "Hard", new Vector2(-250, 594), new Vector2(180, 60), Theme.LobbyHardBadge);
        PopupOption.Localized(Label(hard.Transform, "Text", string.Empty, new Vector2(0, 2), new Vector2(170, 56), 34, FontStyle.Bold),
            "str_difficulty_2");
        var boss = Img(p, "Boss", "Common_Icon_Crown", new Vector2(-200, 598), new Vector2(84, 84));
        // SetStage reads this list by position: element 0 is switched on for difficulty 2 and
        // element 1 for difficulty 3, so the hard mark must be added before the crown.
        popup.LevelObjList.Add(hard.GameObject);
        popup.LevelObjList.Add(boss.GameObject);

        // Passive items.
        var items = Box(p, "PassiveSkillArea", new Vector2(0, 330), new Vector2(860, 330), Theme.LobbyInset);
        // The key is written twice, once for the lookup and once for the LocalizeString component;
        // change both together or the two will name different texts.
        Label(items.Transform, "Title", Tables.Get<Localize>().GetString(popup.GameObject.World, "str_beforebattle_boosts"), new Vector2(0, 126), new Vector2(800, 60), 40,
            FontStyle.Bold, Theme.LobbySoft).GameObject.AddComponent<LocalizeString>().keyLocalize = "str_beforebattle_boosts";
        // SetPassiveItems destroys every child of this node before it fills it again, so nothing
        // permanent may be placed under it. That is why the template lives in a holder of its own.
        var layoutGo = ScreenKit.Node(items.Transform, "Layout", new Vector2(0, -24), new Vector2(820, 240));
        ScreenKit.Stack<HorizontalLayoutGroup>(layoutGo, 40, TextAnchor.MiddleCenter);
        popup.PassiveSkillAreaRoot = items.GameObject;
        popup.PassiveSkillLayout = layoutGo.Transform;
        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        // The inactive holder keeps the template out of sight. The template is switched off as
        // well, so its clones start inactive under the layout until SetPassiveItems turns each one
        // on.
        holder.SetActive(false);
        popup.PassiveSkillTemplate = BuildPassiveCell(holder.Transform);
        popup.PassiveSkillTemplate.SetActive(false);

        // Lucky-spin streak.
        var spin = Box(p, "LuckySpin", new Vector2(0, -10), new Vector2(860, 300), Theme.LobbyInset);
        var locked = ScreenKit.Node(spin.Transform, "Locked", Vector2.Zero, new Vector2(860, 300));
        Img(locked.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 50), new Vector2(90, 90));
        popup.LuckySpinLockedText = Label(locked.Transform, "Text", string.Empty, new Vector2(0, -60), new Vector2(800, 80), 40, FontStyle.Bold, Theme.LobbySoft);
        // The locked and unlocked nodes cover the same area, and SetLuckySpin shows one and hides
        // the other depending on whether the feature is open.
        popup.LuckySpinLockedRoot = locked;
        var unlocked = ScreenKit.Node(spin.Transform, "Unlocked", Vector2.Zero, new Vector2(860, 300));
        Label(unlocked.Transform, "Title", Tables.Get<Localize>().GetString(popup.GameObject.World, "str_beforebattle_streak"), new Vector2(-90, 108), new Vector2(620, 60), 40,
            FontStyle.Bold, Theme.LobbySoft, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizeString>().keyLocalize = "str_beforebattle_streak";
        var icons = new List<GameObject>();
        // All three icons sit on the same spot, because only one is shown at a time. The index is
        // the streak less one: a streak of 2 shows StreakIcon1, which uses the sprite
        // Common_Icon_LuckySpin_2_1.
        for (int i = 0; i < 3; i++)
            icons.Add(Img(unlocked.Transform, "StreakIcon" + i, $"Common_Icon_LuckySpin_{i + 1}_1", new Vector2(-330, -10), new Vector2(130, 130)).GameObject);
        popup.LuckySpinIcons = icons.ToArray();
        // SetLuckySpin gives this bar a maximum of 3 and the capped streak as its value, the same
        // numbers the text to its right shows.
        popup.LuckySpinFillSlider = Bar(unlocked.Transform, "StreakBar", new Vector2(60, 20), new Vector2(460, 44), "Common_Progress_Gauge_Max");
        popup.WinCountText = Label(unlocked.Transform, "WinCountText", "0/3", new Vector2(345, 20), new Vector2(150, 60), 44, FontStyle.Bold);
        // Each pill is a whole capsule of its tier (coloured top over the white bottom) with the streak it stands for.
        var capsules = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            // The columns stand 150 apart, at x = -90, 60 and 210. Top, bottom and text of a tier
            // share this x, so they move together.
            float x = -90 + i * 150;
            capsules.Add(Img(unlocked.Transform, "CapsuleTop" + i, $"Common_LuckyCapsule_{i + 1}_2", new Vector2(x, -36), new Vector2(96, 54)));
            capsules.Add(Img(unlocked.Transform, "Capsule" + i, $"Common_LuckyCapsule_{i + 1}_1", new Vector2(x, -80), new Vector2(96, 44)));
            var tier = Label(unlocked.Transform, "CapsuleText" + i, string.Empty, new Vector2(x, -124), new Vector2(150, 36), 28, FontStyle.Bold, Theme.LobbySoft);
            PopupOption.Localized(tier, "str_luckyspin_tier_" + (i + 1));
        }
        // The list holds six images, top and bottom of each tier in turn. SetLuckySpin gives them
        // all the same material, so both halves must be in it or a capsule would turn grey only in
        // part.
        popup.LuckySpinCapsuleImgs = capsules.ToArray();
        var info = Img(unlocked.Transform, "InfoBtn", "Common_Badge_Exclaim", new Vector2(370, 108), new Vector2(60, 60));
        popup.LuckySpinInfoBtn = Clickable(info);
        popup.LuckySpinUnlockedRoot = unlocked;

        // The running event.
        popup.BottomComp = BuildBottomEvents(p);

        var (start, startLabel) = ScreenKit.Button(p, "StartBtn", "Common_Btn_Green", new Vector2(0, -540), new Vector2(560, 160),
            Tables.Get<Localize>().GetString(popup.GameObject.World, "str_start"));
        startLabel.FontSize = 64;
        startLabel.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_start";
        start.GameObject.AddComponent<ButtonScale>();
        popup.StartBtn = start;
        TutorialRegister.Add(start.GameObject, TutorialIdent.BeforeBattleStartBtn);

        // The parent is the popup root, not the panel, and the call comes after the panel is
        // built: as a later sibling the buy panel is drawn over the panel and its dim can cover
        // the whole popup.
        popup.BuyComponent = BuildBuyPanel(root);
        ScreenKit.PopupAnimator(popup, p);
        return popup.GameObject;
    }

    /// <summary>
    /// Makes the one cell that SetPassiveItems clones for each passive item record. The icon and
    /// count set here are only starting values; the clone's Set receives the record and the popup.
    /// </summary>
    private static GameObject BuildPassiveCell(Transform parent)
    {
        // The cell's own image takes the taps for the whole cell, so it needs raycasts on and
        // serves as the button's target graphic.
        var cell = Img(parent, "PassiveSkill", "Common_Panel_Light", Vector2.Zero, new Vector2(210, 220), Color.White, raycast: true);
        var btn = cell.GameObject.AddComponent<Button>();
        btn.TargetGraphic = cell;
        btn.Transition = Transition.None;
        var highlight = Img(cell.Transform, "SelectedHighlight", "Common_Frame_SelectRewardBg_Legendary", Vector2.Zero, new Vector2(232, 242));
        var icon = Img(cell.Transform, "Icon", "Common_Icon_Passive_1", new Vector2(0, 16), new Vector2(130, 130));
        var countBg = Box(cell.Transform, "CountBg", new Vector2(0, -78), new Vector2(110, 50), Theme.LobbyDeep);
        var count = Label(countBg.Transform, "CountText", "0", Vector2.Zero, new Vector2(104, 48), 36, FontStyle.Bold);
        var infoImg = Img(cell.Transform, "InfoBtn", "Common_Badge_Plus", new Vector2(82, 86), new Vector2(58, 58));
        var info = Clickable(infoImg);
        var comp = cell.GameObject.AddComponent<BeforeBattlePassiveSkillComponent>();
        comp.Icon = icon;
        comp.CountText = count;
        comp.SelectedHighlight = highlight.GameObject;
        comp.Btn = btn;
        comp.InfoBtn = info;
        // A clone copies this state, so a new cell starts without the highlight.
        highlight.GameObject.SetActive(false);
        return cell.GameObject;
    }

    /// <summary>
    /// Builds the panel for buying an item as a full-size layer with two parts: a dim with its own
    /// CanvasGroup, and a window that is scaled separately. The component gets both, plus the group
    /// over the whole layer, so each can be animated without the others.
    /// </summary>
    private static BeforeBattleSkillBuyComponent BuildBuyPanel(Transform root)
    {
        var go = ScreenKit.Node(root, "BuyPanel", Vector2.Zero, Vector2.Zero);
        go.RectTransform.Stretch();
        var group = go.AddComponent<CanvasGroup>();
        var dimGo = ScreenKit.Node(go.Transform, "Dim", Vector2.Zero, Vector2.Zero);
        dimGo.RectTransform.Stretch();
        var dimGroup = dimGo.AddComponent<CanvasGroup>();
        var dim = ScreenKit.Dim(dimGo.Transform, 0.55f);
        var dimBtn = dim.GameObject.AddComponent<Button>();
        dimBtn.TargetGraphic = dim;
        // Without this the button would tint the whole dim on each press.
        dimBtn.Transition = Transition.None;

        var size = new Vector2(760, 560);
        var (panel, title) = ScreenKit.Panel(go.Transform, size);
        var p = panel.Transform;
        var close = ScreenKit.CloseButton(p, size);
        var desc = Label(p, "DescText", string.Empty, new Vector2(0, 40), new Vector2(660, 170), 40, color: Theme.LobbySoft);
        var buyImg = Img(p, "BuyBtn", "Common_Btn_Gold", new Vector2(0, -170), new Vector2(400, 140));
        var buyBtn = Clickable(buyImg);
        TutorialRegister.Add(buyImg.GameObject, TutorialIdent.BeforeBattleBuyBtn);
        var coin = Img(buyImg.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-110, 6), new Vector2(76, 76));
        var price = Label(buyImg.Transform, "Price", string.Empty, new Vector2(40, 6), new Vector2(240, 100), 54, FontStyle.Bold);
        var buyer = buyImg.GameObject.AddComponent<CommonBuyButton>();
        buyer.Btn = buyBtn;
        buyer.PriceText = price;
        buyer.CurrencyIcon = coin;

        var comp = go.AddComponent<BeforeBattleSkillBuyComponent>();
        comp.PopupRoot = p;
        comp.Group = group;
        comp.DimGroup = dimGroup;
        comp.BuyBtn = buyer;
        comp.CloseBtn = close;
        comp.NameText = title;
        comp.DescText = desc;
        // A tap beside the window lands on the dim and closes the panel.
        dimBtn.OnClick.AddListener(comp.Hide);
        // The panel starts closed: window at scale zero and dim fully clear. The layer object
        // itself stays active here, and OnClickPassiveSkill makes sure it is active before it
        // calls Show.
        p.LocalScale = Vector3.Zero;
        dimGroup.Alpha = 0;
        return comp;
    }

    /// <summary>
    /// Builds one panel for each of three events, all in the same 860 by 240 area, and hands their
    /// components to the BottomEventComponent. Set calls that component's Init on each refresh.
    /// </summary>
    private static BottomEventComponent BuildBottomEvents(Transform panel)
    {
        var root = ScreenKit.Node(panel, "BottomEvent", new Vector2(0, -300), new Vector2(860, 240));
        var comp = root.AddComponent<BottomEventComponent>();

        var race = Box(root.Transform, "TowerRace", Vector2.Zero, new Vector2(860, 240), Theme.LobbyInset);
        var raceComp = race.GameObject.AddComponent<BeforeBattleCastleComponent>();
        raceComp.RaceTimeText = Label(race.Transform, "Time", string.Empty, new Vector2(300, 90), new Vector2(220, 50), 32, color: Theme.LobbySoft);
        // One row per racer; the rows come ordered from the last rank, so they are laid out from the right.
        for (int i = 0; i < 5; i++)
        {
            // The rows run from right to left at x = 344, 172, 0, -172 and -344. A row is 170
            // wide, so neighbours are 2 apart and the outer edges, at 429 on either side, stay
            // inside the box's half width of 430.
            var rowGo = ScreenKit.Node(race.Transform, "Racer" + i, new Vector2(344 - i * 172, -20), new Vector2(170, 190));
            var racer = rowGo.AddComponent<BeforeBattlePlayerComponent>();
            racer.RankBgImg = Img(rowGo.Transform, "RankBg", "Common_Frame_SelectRewardBg_Uncommon", new Vector2(0, 30), new Vector2(110, 110));
            racer.PlayerIcon = Img(rowGo.Transform, "Icon", "Character_Local_0", new Vector2(0, 30), new Vector2(90, 90));
            racer.RankText = Label(rowGo.Transform, "Rank", string.Empty, new Vector2(-50, 80), new Vector2(50, 44), 32, FontStyle.Bold);
            racer.PlayerName = Label(rowGo.Transform, "Name", string.Empty, new Vector2(0, -40), new Vector2(166, 40), 26);
            racer.WinSlider = Bar(rowGo.Transform, "Wins", new Vector2(0, -78), new Vector2(150, 26));
            racer.WinSliderCountText = Label(rowGo.Transform, "WinsText", string.Empty, new Vector2(0, -78), new Vector2(150, 30), 24, FontStyle.Bold);
            // The list order is the layout order: element 0 is the rightmost row, which takes the
            // last rank.
            raceComp.PlayerList.Add(racer);
        }
        comp.TowerRaceComp = raceComp;

        var grab = Box(root.Transform, "GoldGrab", Vector2.Zero, new Vector2(860, 240), Theme.LobbyInset);
        var grabComp = grab.GameObject.AddComponent<BeforeBattleGoldGrabComponent>();
        Img(grab.Transform, "Pick", "Common_Icon_Pick", new Vector2(0, 60), new Vector2(90, 90));
        grabComp.P1Name = Label(grab.Transform, "P1", string.Empty, new Vector2(-250, 60), new Vector2(300, 50), 34, FontStyle.Bold);
        grabComp.P2Name = Label(grab.Transform, "P2", string.Empty, new Vector2(250, 60), new Vector2(300, 50), 34, FontStyle.Bold);
        grabComp.VersusSlider = Bar(grab.Transform, "Versus", new Vector2(0, -20), new Vector2(760, 44), "Common_Progress_Gauge_Blue");
        var grabTimer = Label(grab.Transform, "Timer", string.Empty, new Vector2(0, -84), new Vector2(400, 50), 32, color: Theme.LobbySoft);
        grabComp.Timer = grabTimer.GameObject.AddComponent<TimerComponent>();
        // The timer component sits on the label's own object but does not look for the label here;
        // it must be given it. The treasure-hunter timer below is wired the same way.
        grabComp.Timer.TimerText = grabTimer;
        comp.GoldGrabComp = grabComp;

        var hunt = Box(root.Transform, "TreasureHunter", Vector2.Zero, new Vector2(860, 240), Theme.LobbyInset);
        var huntComp = hunt.GameObject.AddComponent<BeforeBattleTreasureHunterComponent>();
        Img(hunt.Transform, "Icon", "Common_Icon_Treasurehunter", new Vector2(-340, 20), new Vector2(130, 130));
        huntComp.MultiplierComp = TreasureHunterArt.Multiplier(hunt.Transform, "Multiplier", new Vector2(70, 30), new Vector2(640, 120));
        var huntTimer = Label(hunt.Transform, "Timer", string.Empty, new Vector2(0, -62), new Vector2(400, 50), 32, color: Theme.LobbySoft);
        huntComp.TimerComp = huntTimer.GameObject.AddComponent<TimerComponent>();
        huntComp.TimerComp.TimerText = huntTimer;
        comp.TreasureHunterComp = huntComp;

        // The three panels overlap, so they all start hidden and an event has to be switched on to
        // be seen.
        race.GameObject.SetActive(false);
        grab.GameObject.SetActive(false);
        hunt.GameObject.SetActive(false);
        return comp;
    }
}
