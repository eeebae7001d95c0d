/*
 * Fills the pre-battle popup from the player's save and the design tables, and passes the chosen
 * items on to the battle. Each show runs Set, which rebuilds the item cells and refreshes the
 * streak meter, the stage marks and the event strip, and then may start a lesson. The choice of
 * items is kept on the cells, not in the popup: ChosenEffects reads it from them when the start
 * button is tapped. A buy panel is shared by all cells and remembers which skill it shows.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.Tutorial;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Lobby;

/// <summary>
/// The pop-up between the start button and the battle: the stage with its difficulty, the passive items (switched
/// on for this battle, or bought when none is left), the lucky-spin win-streak meter and a panel for the timed
/// event that runs. Its start button starts the battle with the chosen items through the battle page.
/// </summary>
[UIPath("UI/Popup/BeforeBattle")]
public partial class PopupBeforeBattle : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    /// <summary>
    /// Looked up afresh by Set; OnClickStart looks again if it is null.
    /// </summary>
    internal PageLobbyBattle? Page;
    internal Button? StartBtn;
    internal Text? StageText;
    internal Text? WinCountText;
    internal GameObject? PassiveSkillAreaRoot;
    internal Transform? PassiveSkillLayout;
    internal GameObject? PassiveSkillTemplate;
    internal GameObject? LuckySpinLockedRoot;
    internal Text? LuckySpinLockedText;
    internal GameObject? LuckySpinUnlockedRoot;
    internal Slider? LuckySpinFillSlider;
    internal GameObject[] LuckySpinIcons = Array.Empty<GameObject>();
    internal Image[] LuckySpinCapsuleImgs = Array.Empty<Image>();
    internal Button? LuckySpinInfoBtn;
    internal BeforeBattleSkillBuyComponent? BuyComponent;
    /// <summary>
    /// One entry per built cell, in the order of the player's passive item records; Set replaces
    /// the entries.
    /// </summary>
    public List<BeforeBattlePassiveSkillComponent> PassiveSkillComps = new();
    internal BottomEventComponent? BottomComp;
    /// <summary>Element 0 marks difficulty 2, element 1 difficulty 3.</summary>
    internal List<GameObject> LevelObjList = new();

    /// <summary>
    /// The buttons must be assigned before this runs, since a null one is skipped and would get no
    /// listener later.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        StartBtn?.OnClick.AddListener(OnClickStart);
        LuckySpinInfoBtn?.OnClick.AddListener(OnClickLuckySpinInfo);
    }

    public override void OnShowBefore()
    {
        // Set comes before the lesson, so that the item cells exist when a lesson starts.
        base.OnShowBefore();
        Set();
        OfferTutorial();
    }

    public override void OnHideBefore()
    {
        // A boost lesson teaches on this popup only: it goes when the popup goes, also when the battle starts.
        Root.TutorialSystem.EndLessons(false, TutorialSystem.BeforeBattleLessons);
        base.OnHideBefore();
    }

    private void OfferTutorial()
    {
        // Lesson "9" goes with skill 1 and lesson "10" with skill 2. The second is considered only
        // once the first is cleared, and with both cleared there is no candidate.
        var tuto = Root.TutorialSystem;
        (string key, int skill)? candidate = !tuto.IsClearTuto("9") ? ("9", 1) : !tuto.IsClearTuto("10") ? ("10", 2) : null;
        if (candidate is not { } c) return;
        // The lesson starts only when none of that item is left; a missing record counts as zero.
        // With "9" cleared and three of skill 2 in stock, nothing starts.
        if ((Root.SkillSystem.GetPassiveSkillData(c.skill)?.Count.Value ?? 0) == 0) tuto.StartTutorial(c.key, false);
    }

    public void Set()
    {
        Page = Root.UISystem.GetUI<PageLobbyBattle>();
        SetPassiveItems();
        SetLuckySpin();
        SetStage();
        BottomComp?.Init();
    }

    private void SetPassiveItems()
    {
        // The children are copied to an array first, because destroying them can change the
        // collection being walked.
        if (PassiveSkillLayout != null)
            foreach (var child in PassiveSkillLayout.Children.ToArray()) child.GameObject.Destroy();
        PassiveSkillComps.Clear();
        if (PassiveSkillTemplate != null && PassiveSkillLayout != null)
            foreach (var record in User.Passiveskilldatas)
            {
                var go = GameObject.Instantiate(PassiveSkillTemplate, PassiveSkillLayout);
                go.SetActive(true);
                go.Transform.LocalScale = Vector3.One;
                var cell = go.GetComponent<BeforeBattlePassiveSkillComponent>();
                if (cell == null) continue;
                PassiveSkillComps.Add(cell);
                cell.Set(record, this);
            }
        // A player without passive item records sees no empty box: the whole area is hidden.
        KvUtility.SetActiveCheck(PassiveSkillAreaRoot, PassiveSkillComps.Count > 0);
    }

    private void SetLuckySpin()
    {
        bool open = Root.ContentsOpenSystem.ContentsOpenCheck(Content.LuckySpin);
        KvUtility.SetActiveCheck(LuckySpinLockedRoot, !open);
        KvUtility.SetActiveCheck(LuckySpinUnlockedRoot, open);
        // The unlock text is filled whether or not the feature is open. A row with chapter 2 and
        // stage 5 puts "2-5" into the localised sentence.
        var row = Tables.Get<ContentsOpen>()?.GetData((int)Content.LuckySpin);
        if (LuckySpinLockedText != null && row != null)
            LuckySpinLockedText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_beforebattle_luckyspin_unlock",
                string.Format(CultureInfo.InvariantCulture, "{0}-{1}", row.chapter, row.stage));
        if (!open) return;
        int n = User.GetRecordCount(Config.RecordCountKeys.WinStreak);
        // The streak is capped at 3 for display. A streak of 0 gives a = 0 and icon 0, 2 gives
        // icon 1, and 5 gives a = 3 and icon 2; the lower bound of 1 keeps the index from going
        // below zero.
        int a = Math.Min(n, 3);
        int shown = Math.Max(a, 1) - 1;
        for (int i = 0; i < LuckySpinIcons.Length; i++) KvUtility.SetActiveCheck(LuckySpinIcons[i], i == shown);
        if (LuckySpinFillSlider != null)
        {
            LuckySpinFillSlider.MaxValue = 3;
            LuckySpinFillSlider.Value = Math.Max(a, 0);
        }
        if (WinCountText != null) WinCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/3", Math.Max(a, 0));
        var config = Config.Instance;
        // The capsules turn grey together only when there is no streak; a streak of 1 already
        // colours all three tiers.
        foreach (var img in LuckySpinCapsuleImgs)
            if (img != null) Materials.Apply(img, n <= 0 ? config?.ImgGrayMat : config?.DefaultMat);
    }

    private void SetStage()
    {
        if (StageText != null) StageText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", User.Chapteridx, User.Stageidx.Value);
        var row = Tables.Get<StageRewardInfo>()?.GetData((User.Chapteridx, User.Stageidx.Value));
        // A stage without a reward row counts as difficulty 1, which hides both marks. A value
        // outside 1 to 3 matches no case and leaves the marks as they were.
        int difficulty = row?.difficulty ?? 1;
        GameObject? hard = LevelObjList.Count > 0 ? LevelObjList[0] : null, boss = LevelObjList.Count > 1 ? LevelObjList[1] : null;
        switch (difficulty)
        {
            case 3: KvUtility.SetActiveCheck(hard, false); KvUtility.SetActiveCheck(boss, true); break;
            case 2: KvUtility.SetActiveCheck(hard, true); KvUtility.SetActiveCheck(boss, false); break;
            case 1: KvUtility.SetActiveCheck(hard, false); KvUtility.SetActiveCheck(boss, false); break;
        }
    }

    public void OnClickPassiveSkill(int skillIndex)
    {
        if (BuyComponent == null) return;
        // A second tap on the item whose panel is showing closes it; a tap on another item shows
        // that one instead.
        if (BuyComponent.SkillIndex == skillIndex)
        {
            BuyComponent.Hide();
            return;
        }
        KvUtility.SetActiveCheck(BuyComponent.GameObject, true);
        BuyComponent.Show(skillIndex, true, this);
    }

    public void RefreshPassiveSkills()
    {
        // Updates the existing cells in place, where Set would destroy them and the choice they
        // hold.
        foreach (var cell in PassiveSkillComps) cell.Refresh();
    }

    /// <summary>
    /// The index is a position in the cell list, not a skill number; outside the list the result is
    /// null.
    /// </summary>
    public GameObject? GetPassiveSkillObj(int index) =>
        index >= 0 && index < PassiveSkillComps.Count ? PassiveSkillComps[index].GameObject : null;

    /// <summary>The chosen items, in list order.</summary>
    public PassiveEffectData[] ChosenEffects() => PassiveSkillComps
        .Where(c => c.isSelected && c.SkillInfo != null)
        .Select(c => new PassiveEffectData((Config.PassiveEffect)c.SkillInfo!.idx, c.SkillInfo.value))
        .ToArray();

    public void OnClickStart()
    {
        // The choice is read from the cells before the battle starts and the popup hides.
        var effects = ChosenEffects();
        (Page ?? Root.UISystem.GetUI<PageLobbyBattle>())?.StartBattleImmediate(effects);
        Hide();
    }

    private void OnClickLuckySpinInfo() =>
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupLuckySpinStart) { Arg = 0 });
}
