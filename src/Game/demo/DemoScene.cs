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

        AddPresentation(canvasGo.Transform);
    }

    /// <summary>A strip of painted sprites, and a loop that bursts effects and damage numbers over the enemies.</summary>
    private static void AddPresentation(Transform canvas)
    {
        string[] common =
        {
            "Common_Icon_Goods_SilverCoin", "Common_Icon_Goods_Jelly", "Common_Icon_Goods_Cash", "Common_Icon_Goods_Energy",
            "Common_Icon_Goods_Ticket_VIP", "Common_Icon_Skill_1", "Common_Icon_Skill_3", "Weapon_Icon_6", "Common_Card_5",
            "Common_Icon_Contents_4",
        };
        for (int i = 0; i < common.Length; i++)
            SpriteCell(canvas, AtlasManager.Find(Atlas.Atlas_UI_Common, common[i]), new Vector2(-450 + i * 100, 230), 88);
        string[] more =
        {
            "Common_Frame_SelectRewardBg_Legendary", "Common_Frame_SelectRewardBg_Epic", "Common_Frame_SelectRewardBg_Rare",
            "Common_Icon_LuckySpin_2_3", "Common_Icon_HUDBottom_Battle", "Common_Icon_Gift_Box_1",
        };
        for (int i = 0; i < more.Length; i++)
            SpriteCell(canvas, AtlasManager.Find(Atlas.Atlas_UI_Common, more[i]), new Vector2(-100 + i * 100, 120), 88);

        var world = World.Current;
        EffectSystem.Standalone ??= new EffectSystem();
        if (!world.Assets.HasPrefab("Effect/EnergyOrbExplodeEffect")) EffectPrefabs.Register(world.Assets);
        if (!world.Assets.HasData(DmgNumberEffect.Address)) world.Assets.RegisterData(DmgNumberEffect.Address, () => DmgNumberEffect.BuildTemplate());
        var damage = new DamageTextSystem();
        damage.Create();
        var loop = new GameObject("EffectLoop").AddComponent<DemoEffectLoop>();
        loop.Damage = damage;
    }

    private static void SpriteCell(Transform parent, Sprite? sprite, Vector2 pos, float size)
    {
        var go = new GameObject(sprite?.Name ?? "missing", parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        if (sprite == null) img.Color = Color.Hex("#FF00FF");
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

/// <summary>Every half second: an energy burst and a damage number over one of the enemies, which flashes white.</summary>
internal sealed class DemoEffectLoop : Component
{
    public DamageTextSystem? Damage;
    private float _next = 0.3f;
    private int _count;
    private SpriteRenderer? _flashed;

    protected override void Update()
    {
        if (_flashed != null) _flashed.FlashAmount = Math.Max(0, _flashed.FlashAmount - Time.DeltaTime * 6);
        _next -= Time.DeltaTime;
        if (_next > 0) return;
        _next += 0.5f;
        var enemy = World.Current.FindByName($"Enemy{_count % 4}");
        _count++;
        if (enemy == null) return;
        var pos = enemy.Transform.Position;
        EffectSystem.Standalone?.MultiPlay<EnergyOrbExplodeEffect>(pos);
        Damage?.ShowDamage(_count % 3 == 0 ? 123.4 : 2.0 + _count * 1.7, pos + new Vector3(0, 0.7f, 0), false, _count % 3 == 0);
        _flashed = enemy.GetComponent<SpriteRenderer>();
        if (_flashed != null) _flashed.FlashAmount = 1;
    }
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
