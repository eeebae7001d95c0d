using System.Text;

namespace Kestavon.Lobby;

/// <summary>
/// The rules of the player's name: at most <see cref="MaxLength"/> characters as the player sees them (text
/// elements, so an emoji or an accented letter counts once), no control characters and no surrounding spaces,
/// and at least <see cref="MinLength"/> characters. Screens draw a name as plain text, never as markup.
/// </summary>
public static class PlayerName
{
    public const int MinLength = 2;
    public const int MaxLength = 16;

    /// <summary>The name without control characters or surrounding white space, cut to <see cref="MaxLength"/>
    /// text elements.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
            if (!char.IsControl(c)) sb.Append(c);
        var text = sb.ToString().Trim();
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0, end = 0;
        while (elements.MoveNext())
        {
            if (++count > MaxLength) return text.Substring(0, end);
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return text;
    }

    /// <summary>Characters as the player sees them.</summary>
    public static int Length(string? name) => string.IsNullOrEmpty(name) ? 0 : new StringInfo(name).LengthInTextElements;

    /// <summary>Whether <paramref name="name"/>, once cleaned, is long enough to keep.</summary>
    public static bool IsValid(string? name) => Length(Clean(name)) >= MinLength;
}
