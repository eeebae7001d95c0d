using Google.FlatBuffers;

namespace Kestavon.Save;

/// <summary>
/// Builds the whole player state as one finished buffer (no identifier, no size prefix), field by field as
/// <see cref="SaveFields"/> declares them. The builder is kept between saves (a deferred save comes every few
/// seconds in play) and the file is written straight from its buffer.
/// </summary>
internal sealed class SaveBuilder
{
    /// <summary>The builder's first buffer when no save was built yet: a new player's save is about this size.</summary>
    private const int MinBuilderBytes = 1024;
    /// <summary>Largest first buffer: a loaded file padded far past its save must not size the builder.</summary>
    private const int MaxBuilderStartBytes = 1024 * 1024;

    private int _lastBuiltBytes;
    private FlatBufferBuilder? _builder;

    /// <summary>The save of <paramref name="record"/> as the builder holds it: good until the next build.
    /// <paramref name="loadedBytes"/> (the last loaded save's size) sizes the first build.</summary>
    public ReadOnlySpan<byte> Build(UserDataSystem record, int loadedBytes)
    {
        // Starting at the last save's size (or the last loaded one's) the builder rarely has to grow.
        int start = Math.Clamp(_lastBuiltBytes > 0 ? _lastBuiltBytes + _lastBuiltBytes / 8 : loadedBytes, MinBuilderBytes, MaxBuilderStartBytes);
        // A failed build leaves the builder to be made again.
        var b = _builder;
        _builder = null;
        if (b == null) b = new FlatBufferBuilder(start);
        else b.Clear();
        b.Finish(SaveFields.WriteRoot(b, record));
        _builder = b;
        var data = b.DataBuffer;
        var built = data.ToArraySegment(data.Position, data.Length - data.Position);
        _lastBuiltBytes = built.Count;
        return built;
    }
}
