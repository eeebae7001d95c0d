using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The look of the floating damage numbers and their pool, on the engine's floating texts.</summary>
public sealed class DamageNumber
{
    /// <summary>Half as large again as the enemies' hit points, so a hit never reads as a hit-point label.</summary>
    public float Size = 0.66f;
    public int PoolSize = 48;
    /// <summary>A number starts above the point hit, clear of the hit points drawn there, and rises from it.</summary>
    public Vector3 StartOffset = new(0, 0.45f, 0);
    /// <summary>World units a number rises over its life while it fades.</summary>
    public float Rise = 1.1f;
    /// <summary>A warm outline: the hit points keep their dark one.</summary>
    public static readonly Color Outline = Theme.DamageOutline;

    public void PrewarmPool()
    {
        var renderer = FloatingTexts.Instance;
        renderer.OutlineColor = Outline;
        renderer.Rise = Rise;
        renderer.Prewarm(PoolSize);
    }

    public FloatingText Spawn(Vector3 position, string text, Color color) => FloatingTexts.Spawn(position + StartOffset, text, color, Size);
}

/// <summary>The damage-number template: the number's look and the critical-hit mark that travels with it.</summary>
public sealed class DmgNumberEffect : Component
{
    public const string Address = "DmgNumberEffect";
    public DamageNumber Number = new();
    internal SpriteRenderer? CriticalIcon;
    /// <summary>Puts this mark back with the free ones when its text finishes (made once per mark).</summary>
    internal Action<FloatingText>? ReturnWhenFinished;

    /// <summary>The critical mark's sorting layer: above the battle's blocks and enemies.</summary>
    public const int CriticalIconSortingLayer = 1001;

    /// <summary>Builds the template (inactive, kept across scenes).</summary>
    public static DmgNumberEffect BuildTemplate()
    {
        var go = new GameObject(Address);
        go.DontDestroyOnLoad();
        var fx = go.AddComponent<DmgNumberEffect>();
        var icon = new GameObject("CriticalIcon", go.Transform);
        var sr = icon.AddComponent<SpriteRenderer>();
        sr.Sprite = AtlasManager.Find(icon.World, Atlas.Atlas_InGame, "Ingame_Critical");
        sr.SortingLayer = CriticalIconSortingLayer;
        sr.Size = new Vector2(0.36f, 0.36f);
        fx.CriticalIcon = sr;
        go.SetActive(false);
        return fx;
    }
}

/// <summary>Shows a floating number on every hit: formats the damage, picks the colour, and for a critical hit shows
/// a small mark that fades while it travels with the number.</summary>
public class DamageTextSystem
{
    private DmgNumberEffect? dmg;
    private readonly Stack<DmgNumberEffect> _freeMarks = new();

    public DmgNumberEffect? Template => dmg;
    /// <summary>The critical mark shown last.</summary>
    internal DmgNumberEffect? LastCriticalMark { get; private set; }


    /// <summary>Loads the number template from <paramref name="world"/>'s assets.</summary>
    public void Create(World world)
    {
        var handle = world.Assets.LoadAsync<DmgNumberEffect>(DmgNumberEffect.Address);
        handle.Completed += h =>
        {
            if (!h.Result.Exists())
            {
                Log.Error($"damage numbers: {h.Error}");
                return;
            }
            dmg = h.Result;
            dmg.Number.PrewarmPool();
        };
    }

    /// <summary>The text of a damage: rounded up to one decimal; above 10, or whole, without the decimal
    /// ("12", "2.1", "10"); any size formats the same way.
    /// The texts of recent values are kept (a battle hits with the same few values over and over), so a hit makes
    /// no new string once its value was shown.</summary>
    public static string FormatDamage(double damage)
    {
        if (double.IsNaN(damage)) return "0";
        // A tiny allowance keeps values like 1.1 (stored as 1.1000000000000001) from rounding up to 1.2.
        double tenths = Math.Ceiling(damage * 10 - 1e-7);
        if (!(Math.Abs(tenths) < 1e15)) return Format(tenths / 10);
        long key = (long)tenths;
        if (s_texts.TryGetValue(key, out var text)) return text;
        text = Format(tenths / 10);
        if (s_texts.Count >= TextCacheSize) s_texts.Clear();
        s_texts[key] = text;
        return text;
    }

    private const int TextCacheSize = 4096;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> s_texts = new();

    private static string Format(double d)
    {
        if (d == 0) d = 0; // no "-0"
        double w = Math.Truncate(d);
        if (d > 10 || d - w == 0) return w.ToString("0", CultureInfo.InvariantCulture);
        return d.ToString("0.#", CultureInfo.InvariantCulture);
    }

    public FloatingText? ShowDamage(double damage, Vector3 pos, bool fromPlanetWeapon = false, bool iscritical = false)
    {
        if (!dmg.Exists()) return null;
        var text = FormatDamage(damage);
        var color = iscritical ? (Config.Instance?.GetTextColor("TextColor_Red") ?? Theme.CriticalText) : Color.White;
        var ft = dmg.Number.Spawn(pos, text, color);
        if (iscritical) AttachMark(ft);
        return ft;
    }

    private void AttachMark(FloatingText ft)
    {
        DmgNumberEffect mark;
        while (_freeMarks.TryPop(out var m))
        {
            if (m.Exists()) { mark = m; goto found; }
        }
        mark = GameObject.Instantiate(dmg!.GameObject, null).GetComponent<DmgNumberEffect>()!;
        mark.GameObject.DontDestroyOnLoad();
        found:
        LastCriticalMark = mark;
        mark.GameObject.SetActive(true);
        var icon = mark.CriticalIcon;
        if (icon.Exists())
        {
            icon.GameObject.SetActive(true);
            icon.DORewind();
            icon.Color = Color.White;
            icon.DOFade(0f, 0.3f).SetDelay(0.1f).SetEase(Ease.Linear).SetRecyclable();
        }
        ft.Attach(mark.Transform, new Vector3(-0.1f - ft.Text.Length * 0.28f * ft.Size, 0.05f, 0));
        ft.Finished += mark.ReturnWhenFinished ??= _ =>
        {
            if (!mark.Exists()) return;
            mark.GameObject.SetActive(false);
            _freeMarks.Push(mark);
        };
    }
}
