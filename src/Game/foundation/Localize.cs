using System.Globalization;
using Kestavon.Engine;

namespace Kestavon.Foundation;

/// <summary>A text holder that rebuilds its texts after a language change.</summary>
public interface ILocalizeRefresh
{
    void RefreshText();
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
    }

    internal static TextState State => World.Current.Local<TextState>();

    /// <summary>The language texts are shown in: the save's option while a registry runs, else the running world's
    /// own value, which setting it writes (English outside any world).</summary>
    public static Config.Language Language
    {
        get => GameRoot.HasInstance ? GameRoot.Instance.UserData.Language : World.HasCurrent ? State.Language : Config.Language.en;
        set => State.Language = value;
    }

    /// <summary>Runs after every registered label of the running world has been refreshed for a new language
    /// (screens that build their texts themselves subscribe here, or register with the screen registry).</summary>
    public static event Action? LanguageRefreshed
    {
        add => State.Refreshed += value;
        remove => State.Refreshed -= value;
    }

    /// <summary>The text column that a language reads: its own for the offered languages, English for the rest.</summary>
    public static Config.Language ColumnOf(Config.Language language) => language switch
    {
        Config.Language.ko or Config.Language.es or Config.Language.ja or Config.Language.tw
            or Config.Language.fr or Config.Language.de or Config.Language.ru => language,
        _ => Config.Language.en,
    };

    public static string GetString(this Localize? tableData, string key)
    {
        var row = tableData?.GetData(key);
        if (row == null) return MissingPrefix + key;
        return Column(row, ColumnOf(Language));
    }

    /// <summary>The text of <paramref name="key"/> used as a composite format filled with <paramref name="args"/>.
    /// A missing key gives the missing-key text unformatted; a malformed format gives the text as it stands.</summary>
    public static string GetFormat(this Localize? tableData, string key, params object?[] args)
    {
        var row = tableData?.GetData(key);
        if (row == null) return MissingPrefix + key;
        var column = ColumnOf(Language);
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

    /// <summary>Shorthands on the loaded registry's text table.</summary>
    public static string GetString(string key) => Tables.Get<Localize>().GetString(key);
    public static string GetFormat(string key, params object?[] args) => Tables.Get<Localize>().GetFormat(key, args);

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
    public static void RefreshAllTexts()
    {
        var state = State;
        if (GameRoot.HasInstance) GameRoot.Instance.UISystem.ReleaseHiddenPopups();
        foreach (var s in state.Strings.ToArray())
            if (s.Exists()) s.RefreshText();
        foreach (var d in state.DefineValues.ToArray())
            if (d.Exists()) d.RefreshText();
        if (GameRoot.HasInstance)
            foreach (var holder in GameRoot.Instance.UISystem.RefreshComponentList.ToArray())
                if (holder is not Component c || c.Exists()) holder.RefreshText();
        state.Refreshed?.Invoke();
    }
}

/// <summary>Shows the text of a key on the label of its object and follows language changes.</summary>
public sealed class LocalizeString : Component
{
    /// <summary>The running world's registered labels.</summary>
    public static List<LocalizeString> Localizelist => LocalizeExtention.State.Strings;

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
        label.Value = Tables.Get<Localize>().GetString(keyLocalize);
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
        label.Value = Tables.Get<Localize>().GetString(key);
        var localized = label.GameObject.GetComponent<LocalizeString>() ?? label.GameObject.AddComponent<LocalizeString>();
        localized.keyLocalize = key;
        var list = label.GameObject.World.Local<LocalizeExtention.TextState>().Strings;
        if (!list.Contains(localized)) list.Add(localized);
        return label;
    }

    protected override void OnDestroy() => GameObject.World.Local<LocalizeExtention.TextState>().Strings.Remove(this);

    /// <summary>Forgets the registered labels that went with the released scene (a scene change completed); labels
    /// on objects kept across scenes stay registered and follow later language changes.</summary>
    public static void ClearList() => Localizelist.RemoveAll(static s => !s.Exists());
}

/// <summary>Shows a named constant, divided by <see cref="percent"/>, in the format text of a key.</summary>
public sealed class LocalizeDefineValue : Component
{
    /// <summary>The running world's registered constant labels.</summary>
    public static List<LocalizeDefineValue> Localizelist => LocalizeExtention.State.DefineValues;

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
        label.Value = Tables.Get<Localize>().GetFormat(stringKey, value);
    }

    protected override void OnDestroy() => GameObject.World.Local<LocalizeExtention.TextState>().DefineValues.Remove(this);
}
