namespace Kestavon.Engine;

/// <summary>Object layers and bit masks of them. A layer is a number 0..31 kept on <see cref="GameObject.Layer"/>;
/// colliders read it from their object. The engine knows only its built-in layers; a game numbers its own and names
/// them in its world's <see cref="LayerNames"/>.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Objects on this layer are left out of ray casts, overlaps and contacts.</summary>
    public const int Ignore = 2;
    public const int UI = 5;

    /// <summary>The layer names of a world.</summary>
    public static LayerNames Names(World world) => world.Local<LayerNames>();

    public static int Mask(int layer) => layer is >= 0 and <= 31 ? 1 << layer : 0;
    public static int Mask(int a, int b) => Mask(a) | Mask(b);
    public static int Mask(int a, int b, int c) => Mask(a) | Mask(b) | Mask(c);

    /// <summary>Every layer but <see cref="Ignore"/>: the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << Ignore);
    public const int AllLayers = -1;
}

/// <summary>One world's names of its layers: the built-in ones, and those its game defines at start.</summary>
public sealed class LayerNames
{
    private readonly object _lock = new();
    private readonly string[] _names = new string[32];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public LayerNames()
    {
        Define(Layers.Default, "Default");
        Define(Layers.Ignore, "Ignore");
        Define(Layers.UI, "UI");
    }

    /// <summary>Names a layer number (a later name of the same number replaces the earlier one).</summary>
    public void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be between 0 and 31");
        lock (_lock)
        {
            if (_names[layer] is { } old) _byName.Remove(old);
            _names[layer] = name;
            _byName[name] = layer;
        }
    }

    /// <summary>The number of a named layer, or -1.</summary>
    public int NameToLayer(string name) { lock (_lock) return _byName.TryGetValue(name, out var l) ? l : -1; }

    /// <summary>The name of a layer number, or an empty text.</summary>
    public string LayerToName(int layer) { lock (_lock) return layer is >= 0 and <= 31 ? _names[layer] ?? string.Empty : string.Empty; }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
