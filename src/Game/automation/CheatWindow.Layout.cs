using Kestavon.Lobby;
using Kestavon.UI;
#if KESTAVON_CHEATS

namespace Kestavon.Automation;

public partial class CheatWindow
{
    /// <summary>Above every screen of the game, the advert screens included.</summary>
    public const int SortingOrder = 33000;

    public static readonly Vector2 PanelSize = new(980, 1500);
    private static readonly Vector2 CellSize = new(292, 104);

    /// <summary>The actions with their captions, in the window's order.</summary>
    public static IReadOnlyList<(string name, Action<CheatWindow> run)> Actions { get; } = new (string, Action<CheatWindow>)[]
    {
        (nameof(SetMoney), w => w.SetMoney()),
        (nameof(AddExp), w => w.AddExp()),
        (nameof(SetStageReuslt), w => w.SetStageReuslt()),
        (nameof(AddInGameBlock), w => w.AddInGameBlock()),
        (nameof(AddEnergyMaxTime), w => w.AddEnergyMaxTime()),
        (nameof(AddAdTicket), w => w.AddAdTicket()),
        (nameof(AddTenSkillData), w => w.AddTenSkillData()),
        (nameof(AddKey), w => w.AddKey()),
        (nameof(TestMaxProp), w => w.TestMaxProp()),
        (nameof(SetSelectUpgrade), w => w.SetSelectUpgrade()),
        (nameof(SetLevelUp), w => w.SetLevelUp()),
        (nameof(StartTutorial), w => w.StartTutorial()),
        (nameof(TowerRaceAddWinCount), w => w.TowerRaceAddWinCount()),
        (nameof(OnClick_Hide), w => w.OnClick_Hide()),
        (nameof(SetBlockLevel), w => w.SetBlockLevel()),
        (nameof(SetStageIdx), w => w.SetStageIdx()),
        (nameof(ChangeLang), w => w.ChangeLang()),
        (nameof(SetRandProperty), w => w.SetRandProperty()),
        (nameof(SetItem), w => w.SetItem()),
        (nameof(SetCash), w => w.SetCash()),
        (nameof(SetSKillEnergy), w => w.SetSKillEnergy()),
        (nameof(AddBlock), w => w.AddBlock()),
        (nameof(UnlockBlock), w => w.UnlockBlock()),
        (nameof(ClearStage), w => w.ClearStage()),
        (nameof(SetChapterIdx), w => w.SetChapterIdx()),
        (nameof(Invincible), w => w.Invincible()),
        (nameof(SetWeaponUpgradeCoin), w => w.SetWeaponUpgradeCoin()),
        (nameof(AddEnergy), w => w.AddEnergy()),
    };

    /// <summary>The window, hidden, under <paramref name="parent"/>: a screen-sized canvas of its own with a dim,
    /// a panel holding the number field, a scrolling grid of the action buttons and a hide button.</summary>
    public static GameObject Build(Transform parent, ScreenInfo screen)
    {
        var go = new GameObject(nameof(CheatWindow), parent, rectTransform: true);
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.OverrideSorting = true;
        var rt = go.RectTransform;
        rt.SizeDelta = new Vector2(screen.Width, screen.Height);
        rt.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0);
        var window = go.AddComponent<CheatWindow>();

        var main = go.AddComponent<CanvasGroup>();
        window.cGroup_Main = main;
        ScreenKit.Dim(go.Transform, 0.5f);
        var (panel, title) = ScreenKit.Panel(go.Transform, PanelSize);
        title.Value = "Cheats";
        var p = panel.Transform;

        var fieldBg = ScreenKit.Image(p, "InputField", "Common_RoundBox", new Vector2(-110, 530), new Vector2(700, 100), Theme.CheatField);
        var field = fieldBg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldBg;
        field.CharacterLimit = 128;
        var text = ScreenKit.Label(fieldBg.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(660, 84), 40, FontStyle.Bold);
        text.RichText = false;
        text.Wrap = false;
        text.RaycastTarget = false;
        field.TextComponent = text;
        var hint = ScreenKit.Label(fieldBg.Transform, "Placeholder", "number", Vector2.Zero, new Vector2(660, 84), 36, color: Theme.CheatPlaceholder);
        hint.RaycastTarget = false;
        field.Placeholder = hint;
        window.inputField = field;

        var (hide, hideLabel) = ScreenKit.Button(p, nameof(OnClick_Hide), "Common_Btn_Blue", new Vector2(360, 530), new Vector2(200, 100), "Hide");
        hideLabel.FontSize = 40;
        hide.OnClick.AddListener(window.OnClick_Hide);

        var info = ScreenKit.Label(p, nameof(ItemInfos), string.Empty, new Vector2(0, 450), new Vector2(880, 50), 28, color: Theme.CheatInfo);
        info.RaycastTarget = false;
        window.ItemInfos = info;

        var grid = LobbyKit.Grid(p, new Vector2(0, -110), new Vector2(920, 1060), CellSize, new Vector2(12, 12), 3);
        window.cGroup_Event = grid.GameObject.AddComponent<CanvasGroup>();
        foreach (var (name, run) in Actions)
        {
            var sprite = name == nameof(OnClick_Hide) ? "Common_Btn_Blue" : "Common_Btn_Green";
            var (button, label) = ScreenKit.Button(grid, name, sprite, Vector2.Zero, CellSize, name);
            label.FontSize = 26;
            label.Wrap = false;
            label.BestFit = true;
            label.MinSize = 16;
            label.MaxSize = 26;
            var action = run;
            button.OnClick.AddListener(() => action(window));
        }
        return go;
    }
}
#endif
