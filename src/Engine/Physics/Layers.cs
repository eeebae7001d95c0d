namespace Kestavon.Engine;

/// <summary>The named object layers of the game and bit masks of them. A layer is a number 0..31 kept on
/// <see cref="GameObject.Layer"/>; colliders read it from their object.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are left out of ray casts, overlaps and contacts (dying enemies).</summary>
    public const int Ignore = 2;
    public const int UI = 5;
    public const int Enemy = 8;
    public const int Player = 9;
    public const int Ground = 10;
    public const int Duplicator = 11;
    public const int Wall = 12;

    private static readonly string[] s_names = new string[32];
    private static readonly Dictionary<string, int> s_byName = new(StringComparer.Ordinal);

    static Layers()
    {
        Define(Default, "Default");
        Define(Ignore, "Ignore");
        Define(UI, "UI");
        Define(Enemy, "Enemy");
        Define(Player, "Player");
        Define(Ground, "Ground");
        Define(Duplicator, "Duplicator");
        Define(Wall, "Wall");
    }

    /// <summary>Names a free layer number (game-specific layers).</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be between 0 and 31");
        if (s_names[layer] is { } old) s_byName.Remove(old);
        s_names[layer] = name;
        s_byName[name] = layer;
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => s_byName.TryGetValue(name, out var l) ? l : -1;

    /// <summary>The name of a layer number, or an empty text.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and <= 31 ? s_names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int Mask(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;
    public static int Mask(int a, int b) => Mask(a) | Mask(b);
    public static int Mask(int a, int b, int c) => Mask(a) | Mask(b) | Mask(c);

    /// <summary>Every layer but <see cref="Ignore"/>: the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << Ignore);
    public const int AllLayers = -1;
}
