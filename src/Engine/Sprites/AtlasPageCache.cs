using System.Security.Cryptography;

namespace Kestavon.Engine;

/// <summary>
/// The painted pixels of atlas pages kept in a file between starts, so a later start reads them instead of painting.
/// The file names what made it (a hash of the recipe files, the glyphs' code and the painter's build) and carries a
/// hash of its pixels: a file of other recipes, of another build, cut short or changed is not used, and the pages
/// are painted and the file made again. A cache that cannot be read or written never stops a start.
/// </summary>
public sealed class AtlasPageCache
{
    private static ReadOnlySpan<byte> Magic => "KVATLAS1"u8;
    private const int HashBytes = 32;

    public AtlasPageCache(string path, byte[] key)
    {
        Path = path;
        Key = key;
    }

    public string Path { get; }
    /// <summary>What made the pages (<see cref="KeyOf"/>).</summary>
    public byte[] Key { get; }

    /// <summary>Set when the pages were read from the file rather than painted.</summary>
    public bool Used { get; internal set; }

    /// <summary>The hash of the recipe files under a folder (names and bytes, in the order they are read), the glyph
    /// set's names and the builds of the code that paints them (the painter and every glyph's shape).</summary>
    public static byte[] KeyOf(string folder, GlyphSet glyphs)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string s)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(s));
            h.AppendData([0]);
        }
        Text("atlas-pages 1");
        Text(typeof(AtlasPageCache).Assembly.ManifestModule.ModuleVersionId.ToString());
        var modules = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in glyphs.Names.Order(StringComparer.Ordinal))
        {
            Text(name);
            var g = glyphs.Get(name)!;
            Text(g.IconColour ?? "");
            modules.Add(g.Shape.Method.Module.ModuleVersionId.ToString());
            if (g.Detail != null) modules.Add(g.Detail.Method.Module.ModuleVersionId.ToString());
        }
        foreach (var m in modules) Text(m);
        if (Directory.Exists(folder))
            foreach (var f in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                Text(System.IO.Path.GetRelativePath(folder, f));
                var bytes = File.ReadAllBytes(f);
                Text(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                h.AppendData(bytes);
            }
        return h.GetHashAndReset();
    }

    /// <summary>Fills the page buffers (of these sizes, in order) from the file; false, leaving them to be painted,
    /// when the file is missing, foreign or damaged.</summary>
    public bool TryRead(IReadOnlyList<byte[]> pages, IReadOnlyList<(int w, int h)> sizes)
    {
        try
        {
            if (!File.Exists(Path) || FileKind.IsSpecial(Path)) return false;
            using var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            long expected = HeaderBytes(pages.Count);
            foreach (var p in pages) expected += p.Length;
            expected += HashBytes;
            if (fs.Length != expected) return Refuse("its size is not the pages'");
            var header = new byte[HeaderBytes(pages.Count)];
            fs.ReadExactly(header);
            if (!header.AsSpan().SequenceEqual(Header(sizes))) return Refuse("it was made by other recipes or another build");
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            h.AppendData(header);
            foreach (var p in pages)
            {
                fs.ReadExactly(p);
                h.AppendData(p);
            }
            var stored = new byte[HashBytes];
            fs.ReadExactly(stored);
            if (!CryptographicOperations.FixedTimeEquals(stored, h.GetHashAndReset())) return Refuse("its pixels do not match their hash", pages);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Refuse(e.Message, pages);
        }
    }

    /// <param name="pages">Buffers the file was read into: cleared again, so that painting starts from nothing.</param>
    private static bool Refuse(string why, IReadOnlyList<byte[]>? pages = null)
    {
        if (pages != null) foreach (var p in pages) Array.Clear(p);
        Log.Info($"atlas cache not used ({why}): painting the pages");
        return false;
    }

    /// <summary>Keeps the painted pages (temporary file, then renamed over the old one); a failure is logged.</summary>
    public void Write(IReadOnlyList<byte[]> pages, IReadOnlyList<(int w, int h)> sizes)
    {
        string? tmp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
            Directory.CreateDirectory(dir);
            tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var header = Header(sizes);
                fs.Write(header);
                h.AppendData(header);
                foreach (var p in pages)
                {
                    fs.Write(p);
                    h.AppendData(p);
                }
                fs.Write(h.GetHashAndReset());
            }
            File.Move(tmp, Path, overwrite: true);
            tmp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"atlas cache not written: {e.Message}");
        }
        finally
        {
            try { if (tmp != null && File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
        }
    }

    private static int HeaderBytes(int pages) => Magic.Length + HashBytes + 4 + pages * 8;

    private byte[] Header(IReadOnlyList<(int w, int h)> sizes)
    {
        var b = new byte[HeaderBytes(sizes.Count)];
        Magic.CopyTo(b);
        Key.CopyTo(b, Magic.Length);
        int at = Magic.Length + HashBytes;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), sizes.Count);
        at += 4;
        foreach (var (w, h) in sizes)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 4), h);
            at += 8;
        }
        return b;
    }
}
