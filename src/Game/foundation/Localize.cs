namespace Kestavon.Foundation;

/// <summary>A text holder that rebuilds its texts after a language change.</summary>
public interface ILocalizeRefresh
{
    void RefreshText();
}

/// <summary>What a world's registry adds to the texts of that world: the language of its save, and its screens'
/// part in a refresh. The registry sets itself as its world's host when it loads; while there is none, or it is
/// gone, the world's own language holds.</summary>
public interface ITextHost
{
    /// <summary>Whether the host still stands (a destroyed registry is no host).</summary>
    bool IsHostAlive { get; }
    /// <summary>The language of the host's save.</summary>
    Config.Language SavedLanguage { get; }
    /// <summary>Lets the hidden popups kept for reuse go, so they are built again in the new language.</summary>
    void ReleaseHiddenPopups();
    /// <summary>The text holders the host keeps for refresh, as they stand now.</summary>
    IReadOnlyList<ILocalizeRefresh> RefreshHolders();
}

/// <summary>Text look-up in the player's language, in the manner of extensions of the <see cref="Localize"/> table.</summary>
public static class LocalizeExtention
{
    /// <summary>The languages the options popup offers, in its drop-down order; each has its own text column.</summary>
    public static readonly Config.Language[] OfferedLanguages =
    {
        Config.Language.en, Config.Language.ko, Config.Language.ja, Config.Language.es,
        Config.Language.de, Config.Language.tw, Config.Language.ru, Config.Language.fr,
    };

    public const string MissingPrefix = "empty!!";

    /// <summary>A world's text state: the language set without a save, the labels that follow language changes
    /// and the listeners of a refresh.</summary>
    internal sealed class TextState
    {
        public Config.Language Language = Config.Language.en;
        public readonly List<LocalizeString> Strings = new();
        public readonly List<LocalizeDefineValue> DefineValues = new();
        public Action? Refreshed;
        /// <summary>The world's registry, once it has loaded.</summary>
        public ITextHost? Host;

        public ITextHost? LiveHost => Host is { IsHostAlive: true } host ? host : null;
    }

    internal static TextState StateOf(World world) => world.Local<TextState>();

    /// <summary>Makes <paramref name="host"/> the registry whose save gives <paramref name="world"/>'s language.</summary>
    public static void SetHost(World world, ITextHost host) => StateOf(world).Host = host;

    /// <summary>The language <paramref name="world"/>'s texts are shown in: its registry's save option while one
    /// runs, else the world's own value (English without a world).</summary>
    public static Config.Language LanguageOf(World? world)
    {
        if (world == null) return Config.Language.en;
        var state = StateOf(world);
        return state.LiveHost is { } host ? host.SavedLanguage : state.Language;
    }

    /// <summary>Sets <paramref name="world"/>'s own language (the one shown while no registry runs).</summary>
    public static void SetLanguage(World world, Config.Language language) => StateOf(world).Language = language;

    /// <summary>Runs <paramref name="listener"/> after every registered label of <paramref name="world"/> has been
    /// refreshed for a new language (screens that build their texts themselves subscribe here, or register with the
    /// screen registry).</summary>
    public static void AddLanguageRefreshed(World world, Action listener) => StateOf(world).Refreshed += listener;

    public static void RemoveLanguageRefreshed(World world, Action listener) => StateOf(world).Refreshed -= listener;


    /// <summary>The text column that a language reads: its own for the offered languages, English for the rest.</summary>
    public static Config.Language ColumnOf(Config.Language language) => language switch
    {
        Config.Language.ko or Config.Language.es or Config.Language.ja or Config.Language.tw
            or Config.Language.fr or Config.Language.de or Config.Language.ru => language,
        _ => Config.Language.en,
    };

    /// <summary>The text of <paramref name="key"/> in <paramref name="world"/>'s language.</summary>
    public static string GetString(this Localize? tableData, World? world, string key)
    {
        var row = tableData?.GetData(key);
        if (row == null) return MissingPrefix + key;
        return Column(row, ColumnOf(LanguageOf(world)));
    }

    /// <summary>The text of <paramref name="key"/> in <paramref name="world"/>'s language used as a composite format
    /// filled with <paramref name="args"/>. A missing key gives the missing-key text unformatted; a malformed format
    /// gives the text as it stands.</summary>
    public static string GetFormat(this Localize? tableData, World? world, string key, params object?[] args)
    {
        var row = tableData?.GetData(key);
        if (row == null) return MissingPrefix + key;
        var column = ColumnOf(LanguageOf(world));
        var text = Column(row, column);
        if (text.Contains('|', StringComparison.Ordinal)) text = PluralForm(text, column, args.Length > 0 ? args[0] : null);
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }

    /// <summary>A counted text holds its forms separated by '|', in the order of its language's plural categories
    /// (English, Spanish, German, French: one, other; Russian: one, few, many; Korean, Japanese, Chinese: one form);
    /// the count is the format's first argument. A missing form falls back to the last one given.</summary>
    public static string PluralForm(string text, Config.Language column, object? count)
    {
        var forms = text.Split('|');
        long n = count switch
        {
            int i => i,
            long l => l,
            float f => (long)MathF.Floor(MathF.Abs(f)),
            double d => (long)Math.Floor(Math.Abs(d)),
            _ => long.MinValue,
        };
        int index = n == long.MinValue ? forms.Length - 1 : PluralIndex(column, Math.Abs(n));
        return forms[Math.Min(index, forms.Length - 1)];
    }

    /// <summary>The plural category of a whole number in a language, as the index of its form.</summary>
    public static int PluralIndex(Config.Language column, long n) => column switch
    {
        Config.Language.ko or Config.Language.ja or Config.Language.tw => 0,
        Config.Language.fr => n <= 1 ? 0 : 1,
        Config.Language.ru => n % 10 == 1 && n % 100 != 11 ? 0 : n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14 ? 1 : 2,
        _ => n == 1 ? 0 : 1,
    };

    public static string Column(LocalizeData row, Config.Language column) => column switch
    {
        Config.Language.ko => row.ko,
        Config.Language.es => row.es,
        Config.Language.ja => row.ja,
        Config.Language.tw => row.tw,
        Config.Language.fr => row.fr,
        Config.Language.de => row.de,
        Config.Language.ru => row.ru,
        _ => row.en,
    };

    /// <summary>Lets the hidden popups kept for reuse go (they are built again in the new language when they next
    /// open), then refreshes every registered <see cref="LocalizeString"/> that still exists, then every
    /// <see cref="LocalizeDefineValue"/>, then the text holders the screen registry keeps for refresh, then raises
    /// <see cref="LanguageRefreshed"/>. The language switch calls it at the end of the frame in which the language
    /// changed.</summary>
    public static void RefreshAllTexts(World world)
    {
        var state = StateOf(world);
        state.LiveHost?.ReleaseHiddenPopups();
        foreach (var s in state.Strings.ToArray())
            if (s.Exists()) s.RefreshText();
        foreach (var d in state.DefineValues.ToArray())
            if (d.Exists()) d.RefreshText();
        if (state.LiveHost is { } host)
            foreach (var holder in host.RefreshHolders())
                if (holder is not Component c || c.Exists()) holder.RefreshText();
        state.Refreshed?.Invoke();
    }

}

/// <summary>Shows the text of a key on the label of its object and follows language changes.</summary>
public sealed class LocalizeString : Component
{
    /// <summary>The labels registered in <paramref name="world"/>.</summary>
    public static List<LocalizeString> LabelsOf(World world) => LocalizeExtention.StateOf(world).Strings;


    public string keyLocalize = "str_error";

    protected override void Start()
    {
        var list = GameObject.World.Local<LocalizeExtention.TextState>().Strings;
        // A label attached in code is registered and written already: what its screen wrote over it since stays.
        if (list.Contains(this)) return;
        list.Add(this);
        RefreshText();
    }

    public void RefreshText()
    {
        var label = GetComponent<Text>();
        if (!label.Exists()) return;
        label.Value = Tables.Get<Localize>().GetString(GameObject.World, keyLocalize);
    }

    public void SetText(string txt)
    {
        var label = GetComponent<Text>();
        if (label.Exists()) label.Value = txt;
    }

    /// <summary>Shows the text of <paramref name="key"/> on <paramref name="label"/> and keeps it in the player's
    /// language from then on.</summary>
    public static Text Attach(Text label, string key)
    {
        label.Value = Tables.Get<Localize>().GetString(label.GameObject.World, key);
        var localized = label.GameObject.GetComponent<LocalizeString>() ?? label.GameObject.AddComponent<LocalizeString>();
        localized.keyLocalize = key;
        var list = label.GameObject.World.Local<LocalizeExtention.TextState>().Strings;
        if (!list.Contains(localized)) list.Add(localized);
        return label;
    }

    protected override void OnDestroy() => GameObject.World.Local<LocalizeExtention.TextState>().Strings.Remove(this);

    /// <summary>Forgets the registered labels that went with the released scene (a scene change completed); labels
    /// on objects kept across scenes stay registered and follow later language changes.</summary>
    public static void ClearList(World world) => LabelsOf(world).RemoveAll(static s => !s.Exists());

}

/// <summary>Shows a named constant, divided by <see cref="percent"/>, in the format text of a key.</summary>
public sealed class LocalizeDefineValue : Component
{
    public string stringKey = string.Empty;
    public string defineKey = string.Empty;
    public float percent = 1f;

    protected override void Start()
    {
        var list = GameObject.World.Local<LocalizeExtention.TextState>().DefineValues;
        if (!list.Contains(this)) list.Add(this);
        RefreshText();
    }

    public void RefreshText()
    {
        var row = Tables.Get<Define>()?.GetData(defineKey);
        var label = GetComponent<Text>();
        if (row == null || !label.Exists()) return;
        float value = row.value / percent;
        label.Value = Tables.Get<Localize>().GetFormat(GameObject.World, stringKey, value);
    }

    protected override void OnDestroy() => GameObject.World.Local<LocalizeExtention.TextState>().DefineValues.Remove(this);
}
