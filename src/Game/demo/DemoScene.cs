using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>A small scene of shapes and texts that shows the window, drawing, text and pointer work.</summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    private static readonly Color Navy = Color.Hex("#141B38");
    private static readonly Color Panel = Color.Hex("#243063");
    private static readonly Color Header = Color.Hex("#33448A");

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 9.6f;
        cam.BackgroundColor = Navy;

        var block = Sprite.Whole("demo_block", Painter.RoundedRect("demo_block", 128, 128, 26, 5));
        var disc = Sprite.Whole("demo_disc", Painter.Disc("demo_disc", 128));
        var panel = new Sprite("demo_panel", Painter.RoundedRect("demo_panel", 96, 96, 28), new Rect(0, 0, 96, 96), border: new Vector4(32, 32, 32, 32));

        // A little castle of coloured blocks with a spinning one on top.
        var colours = new[] { "#4FC3F7", "#FF7043", "#FFD54F", "#81C784", "#BA68C8" };
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject($"Block{i}");
            go.Transform.LocalPosition = new Vector3(-3.2f, -6.4f + i * 1.34f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = block;
            sr.Color = Color.Hex(colours[i]);
            sr.SortingOrder = 1;
        }
        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(-3.2f, 0.6f, 0);
        var ssr = spinner.AddComponent<SpriteRenderer>();
        ssr.Sprite = block;
        ssr.Color = Color.Hex("#F06292");
        ssr.SortingOrder = 2;
        spinner.AddComponent<DemoSpin>();

        for (int i = 0; i < 4; i++)
        {
            var enemy = new GameObject($"Enemy{i}");
            enemy.Transform.LocalPosition = new Vector3(1.2f + i * 1.35f, -6.4f, 0);
            var er = enemy.AddComponent<SpriteRenderer>();
            er.Sprite = disc;
            er.Color = Color.Hex(i % 2 == 0 ? "#E57373" : "#FFB74D");
            er.SortingOrder = 1;
            enemy.AddComponent<DemoBob>().Phase = i * 0.7f;
        }

        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingOrder = 10;

        var card = Box(canvasGo.Transform, "Panel", new Vector2(0, 560), new Vector2(900, 520), Panel, panel);
        Box(card.Transform, "Header", new Vector2(0, 200), new Vector2(900, 120), Header, panel);
        Label(card.Transform, "Title", "Castle Blocks", new Vector2(0, 200), new Vector2(860, 100), 64, FontStyle.Bold);
        Label(card.Transform, "English", "Stack your blocks, hold the wall!", new Vector2(0, 70), new Vector2(860, 70), 40);
        Label(card.Transform, "Korean", "블록을 쌓고 성을 지키세요!", new Vector2(0, -10), new Vector2(860, 70), 40);
        Label(card.Transform, "Japanese", "ブロックを積んで城を守ろう！", new Vector2(0, -90), new Vector2(860, 70), 40);

        var button = Box(canvasGo.Transform, "TapButton", new Vector2(0, -780), new Vector2(520, 150), Color.Hex("#43A047"), panel);
        var label = Label(button.Transform, "Label", "Tap me", Vector2.Zero, new Vector2(500, 130), 54, FontStyle.Bold);
        button.AddComponent<DemoTapCounter>().Label = label;

        AddRewardFlight(canvasGo.Transform, panel);
        AddScreenButtons(canvasGo.Transform);
    }

    /// <summary>A coin counter at the top right and a button whose coins fly to it; the grant also runs once
    /// from a timer, so a screenshot can catch a flight without a tap.</summary>
    private static void AddRewardFlight(Transform canvas, Sprite panel)
    {
        var assets = World.Current.Assets;
        if (!assets.HasPrefab(RewardFlightAssets.RewardEffect)) RewardFlightAssets.Register(assets);
        var bar = Box(canvas, "CoinBar", new Vector2(290, 880), new Vector2(420, 110), Color.Hex("#0E1430"), panel);
        var icon = new GameObject("CoinIcon", bar.Transform, rectTransform: true);
        icon.RectTransform.AnchoredPosition = new Vector2(-150, 0);
        icon.RectTransform.SizeDelta = new Vector2(90, 90);
        icon.AddComponent<Image>().Sprite = SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Icon_Goods_SilverCoin");
        var balance = Label(bar.Transform, "Balance", "0", new Vector2(50, 0), new Vector2(280, 90), 54, FontStyle.Bold);

        var grant = Box(canvas, "GrantButton", new Vector2(0, -560), new Vector2(620, 150), Color.Hex("#F9A825"), panel);
        Label(grant.Transform, "Label", "Grant 100 coins", Vector2.Zero, new Vector2(600, 130), 50, FontStyle.Bold);
        var flight = grant.AddComponent<DemoRewardGrant>();
        flight.Icon = icon.Transform;
        flight.Balance = balance;
        flight.FlightParent = canvas;
        grant.AddComponent<Button>().OnClick.AddListener(flight.Grant);
    }

    /// <summary>The registry's screens: a button that opens a message popup and one that plays a toast.</summary>
    public static UISystem AddScreenButtons(Transform canvas)
    {
        UIScreenAssets.Register(World.Current);
        var ui = new UISystem();
        var root = new GameObject("DemoScreens", canvas, rectTransform: true);
        root.RectTransform.Stretch();
        ui.SetMainUI(root.Transform);
        // The popups read their texts from the text table.
        if (!Tables.IsCreate) root.AddComponent<DemoTablesLoader>();

        var (msgBtn, msgLabel) = ScreenKit.Button(canvas, "MessageButton", "Common_Btn_Green", new Vector2(-250, -360), new Vector2(420, 140), "Message");
        msgLabel.FontSize = 48;
        msgBtn.OnClick.AddListener(() => ui.OpenUI<PopupMessage>(p =>
            p.Show(LocalizeExtention.GetString("str_demo_message_title"), LocalizeExtention.GetString("str_demo_message_desc"))));
        var (toastBtn, toastLabel) = ScreenKit.Button(canvas, "ToastButton", "Common_Btn_Blue", new Vector2(250, -360), new Vector2(420, 140), "Toast");
        toastLabel.FontSize = 48;
        toastBtn.OnClick.AddListener(() => ui.OpenUI<PopupToastmessage>(t => t.Show(LocalizeExtention.GetString("str_demo_toast"))));
        return ui;
    }

    private static GameObject Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Sprite sprite)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = go.RectTransform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Style = style;
        t.OutlineColor = new Color(0, 0, 0, 0.6f);
        t.OutlineWidth = style == FontStyle.Bold ? 3 : 0;
        return t;
    }
}

internal sealed class DemoTablesLoader : Component
{
    protected override void Start() => StartCoroutine(Tables.Create());
}

internal sealed class DemoSpin : Component
{
    protected override void Update() => Transform.LocalAngle += 90f * Time.DeltaTime;
}

internal sealed class DemoBob : Component
{
    public float Phase;
    private float _baseY;
    protected override void Start() => _baseY = Transform.LocalPosition.Y;
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, _baseY + 0.25f * MathF.Abs(MathF.Sin((float)Time.TimeAsDouble * 3f + Phase)), p.Z);
    }
}

internal sealed class DemoTapCounter : Component, IPointerClickHandler
{
    public Text? Label;
    public int Taps;

    public void OnPointerClick(PointerEventData e)
    {
        Taps++;
        if (Label != null) Label.Value = $"Tapped {Taps}";
    }
}

/// <summary>Grants demo coins at once and flies them from the button to the coin counter, whose number catches up
/// when they land (as the top bar's mirrors do).</summary>
internal sealed class DemoRewardGrant : Component
{
    public Transform? Icon;
    public Transform? FlightParent;
    public Text? Balance;
    public double Granted;
    public double Shown;

    protected override void Start() => StartCoroutine(GrantLater());

    private IEnumerator<object?> GrantLater()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        Grant();
    }

    public void Grant()
    {
        Granted += 100;
        double total = Granted;
        var start = Transform.Position;
        World.Current.Assets.InstantiateAsync(RewardFlightAssets.RewardEffect, FlightParent, go =>
        {
            var fx = go?.GetComponent<CurrencyEffect>();
            if (fx == null || Icon == null) return;
            fx.Set(1, 100, start, Icon.Position, () =>
            {
                Shown = total;
                if (Balance != null) Balance.Value = KvUtility.CalculateMoneyToString(Shown);
            }, 0f, true, 1);
        });
    }
}
