using System.Buffers.Binary;
using System.Text;

namespace Kestavon.Desktop;

/// <summary>
/// Finds the system fonts the game draws with: DejaVu Sans for Latin and the Noto Sans CJK collection for
/// Japanese, Korean and Chinese. The CJK fonts ship as collections (.ttc); the rasterizer takes single fonts, so
/// the face is copied out of the collection into a standalone font file in memory, reading only its own tables.
/// </summary>
internal static class FontFiles
{
    public static readonly string[] LatinDirs = { "/usr/share/fonts/truetype/dejavu" };
    public static readonly string[] CjkDirs = { "/usr/share/fonts/opentype/noto", "/usr/share/fonts/truetype/noto", "/usr/share/fonts/noto-cjk" };

    /// <summary>The bytes of a face ("Latin", "CJK-JP", "CJK-KR", "CJK-SC", "CJK-TC") in that weight, or null when
    /// the machine does not have it.</summary>
    public static byte[]? Load(string face, bool bold)
    {
        if (face == "Latin")
        {
            var path = FindFirst(LatinDirs, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
            return path == null ? null : File.ReadAllBytes(path);
        }
        if (!face.StartsWith("CJK-", StringComparison.Ordinal)) return null;
        var ttc = FindFirst(CjkDirs, bold ? "NotoSansCJK-Bold.ttc" : "NotoSansCJK-Regular.ttc");
        return ttc == null ? null : ExtractFace(ttc, face[4..]);
    }

    private static string? FindFirst(string[] dirs, string file)
    {
        foreach (var d in dirs)
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The face of that region copied out of the collection at <paramref name="path"/>, reading the file's
    /// headers, the faces' name tables and then only the chosen face's tables; null when no face fits.</summary>
    public static byte[]? ExtractFace(string path, string region)
    {
        using var handle = File.OpenHandle(path);
        long length = RandomAccess.GetLength(handle);
        byte[] Read(long at, int count)
        {
            if (at < 0 || count < 0 || at + count > length) throw new InvalidDataException($"{path}: a table lies outside the file");
            var buffer = new byte[count];
            int done = 0;
            while (done < count)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(done), at + done);
                if (n <= 0) throw new EndOfStreamException(path);
                done += n;
            }
            return buffer;
        }
        var head = Read(0, 12);
        if (!IsCollection(head)) return Read(0, checked((int)length));
        int count = U32(head, 8);
        if (count <= 0 || count > 64) throw new InvalidDataException($"{path}: {count} faces");
        var offsets = Read(12, 4 * count);
        var directories = new (int offset, byte[] dir)[count];
        int chosen = -1;
        for (int i = 0; i < count && chosen < 0; i++)
        {
            int face = U32(offsets, 4 * i);
            int tables = U16(Read(face, 12), 4);
            var dir = Read(face, 12 + 16 * tables);
            directories[i] = (face, dir);
            int name = FindTable(dir, 0, "name"), nameLength = TableLength(dir, "name");
            string? family = null;
            if (name >= 0 && nameLength > 6)
            {
                // The name table read on its own: its records' offsets are relative to itself.
                var table = Read(name, nameLength);
                family = FamilyNameOfTable(table, 0);
            }
            if (family == null || family.Contains("Mono", StringComparison.Ordinal)) continue;
            foreach (var word in family.Split(' '))
                if (word == region) { chosen = i; break; }
        }
        if (chosen < 0)
        {
            int fallback = Array.IndexOf(new[] { "JP", "KR", "SC", "TC" }, region);
            if (fallback < 0 || fallback >= count) return null;
            chosen = fallback;
            if (directories[chosen].dir == null)
            {
                int face = U32(offsets, 4 * chosen);
                directories[chosen] = (face, Read(face, 12 + 16 * U16(Read(face, 12), 4)));
            }
        }
        var d = directories[chosen].dir;
        int n2 = U16(d, 4);
        int header = 12 + 16 * n2;
        long total = header;
        for (int t = 0; t < n2; t++) total += (U32(d, 12 + 16 * t + 12) + 3) & ~3;
        var font = new byte[total];
        Array.Copy(d, 0, font, 0, 12);
        int at = header;
        for (int t = 0; t < n2; t++)
        {
            int rec = 12 + 16 * t;
            int offset = U32(d, rec + 8), len = U32(d, rec + 12);
            Array.Copy(d, rec, font, rec, 8); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(rec + 12), (uint)len);
            if (offset < 0 || (long)offset + len > length) throw new InvalidDataException($"{path}: a table lies outside the file");
            int done = 0;
            while (done < len)
            {
                int r = RandomAccess.Read(handle, font.AsSpan(at + done, len - done), offset + done);
                if (r <= 0) throw new EndOfStreamException(path);
                done += r;
            }
            at += (len + 3) & ~3;
        }
        return font;
    }

    private static int TableLength(byte[] file, string tag)
    {
        int tables = U16(file, 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (file[rec] == tag[0] && file[rec + 1] == tag[1] && file[rec + 2] == tag[2] && file[rec + 3] == tag[3]) return U32(file, rec + 12);
        }
        return -1;
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    private static int U32(byte[] b, int at) => checked((int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)));

    /// <summary>Number of faces in a collection; 1 for a plain font.</summary>
    public static int FaceCount(byte[] file) => IsCollection(file) ? U32(file, 8) : 1;

    private static bool IsCollection(byte[] file) => file.Length >= 12 && file[0] == 't' && file[1] == 't' && file[2] == 'c' && file[3] == 'f';

    private static int FaceOffset(byte[] file, int index) => IsCollection(file) ? U32(file, 12 + 4 * index) : 0;

    /// <summary>The face whose family name is of that region ("JP", "KR", "SC", "TC"), skipping the monospaced
    /// faces; falls back to the usual order of the Noto collection when the names cannot be read.</summary>
    public static int FindFace(byte[] ttc, string region)
    {
        int count = FaceCount(ttc);
        for (int i = 0; i < count; i++)
        {
            var family = FamilyName(ttc, FaceOffset(ttc, i));
            if (family == null || family.Contains("Mono", StringComparison.Ordinal)) continue;
            foreach (var word in family.Split(' '))
                if (word == region) return i;
        }
        int fallback = Array.IndexOf(new[] { "JP", "KR", "SC", "TC" }, region);
        return fallback < count ? fallback : -1;
    }

    /// <summary>The family name (name id 16, else 1) of the face whose table directory starts at <paramref name="face"/>.</summary>
    public static string? FamilyName(byte[] file, int face)
    {
        int name;
        try { name = FindTable(file, face, "name"); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException) { return null; }
        return name < 0 ? null : FamilyNameOfTable(file, name);
    }

    /// <summary>The family name read from a name table that starts at <paramref name="name"/>.</summary>
    private static string? FamilyNameOfTable(byte[] file, int name)
    {
        try
        {
            int count = U16(file, name + 2), strings = name + U16(file, name + 4);
            string? best = null;
            int bestRank = int.MaxValue;
            for (int r = 0; r < count; r++)
            {
                int rec = name + 6 + 12 * r;
                int platform = U16(file, rec), language = U16(file, rec + 4), id = U16(file, rec + 6);
                int length = U16(file, rec + 8), offset = U16(file, rec + 10);
                if (id != 16 && id != 1) continue;
                int rank = (id == 16 ? 0 : 10) + (platform == 3 && language == 0x409 ? 0 : platform == 3 ? 1 : platform == 1 ? 2 : 9);
                if (rank >= bestRank || rank % 10 == 9) continue;
                var bytes = file.AsSpan(strings + offset, length);
                best = platform == 3 ? Encoding.BigEndianUnicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
                bestRank = rank;
            }
            return best;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>(ascender - descender) of the hhea table over the em size: how much of a requested pixel size
    /// the rasterizer gives to one em. 0 when the tables cannot be read.</summary>
    public static float SpanPerEm(byte[] font)
    {
        try
        {
            int head = FindTable(font, 0, "head"), hhea = FindTable(font, 0, "hhea");
            if (head < 0 || hhea < 0) return 0;
            int unitsPerEm = U16(font, head + 18);
            short ascender = (short)U16(font, hhea + 4), descender = (short)U16(font, hhea + 6);
            return unitsPerEm > 0 ? (ascender - descender) / (float)unitsPerEm : 0;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return 0;
        }
    }

    private static int FindTable(byte[] file, int face, string tag)
    {
        int tables = U16(file, face + 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = face + 12 + 16 * t;
            if (file[rec] == tag[0] && file[rec + 1] == tag[1] && file[rec + 2] == tag[2] && file[rec + 3] == tag[3]) return U32(file, rec + 8);
        }
        return -1;
    }

    /// <summary>Copies one face of a collection into a standalone font: its offset table, its table records with
    /// the offsets moved to the new file, and the tables themselves, each padded to four bytes.</summary>
    public static byte[] ExtractFace(byte[] file, int index)
    {
        if (!IsCollection(file)) return file;
        int face = FaceOffset(file, index);
        int tables = U16(file, face + 4);
        int header = 12 + 16 * tables;
        long total = header;
        for (int t = 0; t < tables; t++) total += (U32(file, face + 12 + 16 * t + 12) + 3) & ~3;
        var font = new byte[total];
        Array.Copy(file, face, font, 0, 12);
        int at = header;
        for (int t = 0; t < tables; t++)
        {
            int rec = face + 12 + 16 * t, outRec = 12 + 16 * t;
            int offset = U32(file, rec + 8), length = U32(file, rec + 12);
            Array.Copy(file, rec, font, outRec, 8); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(outRec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(outRec + 12), (uint)length);
            Array.Copy(file, offset, font, at, length);
            at += (length + 3) & ~3;
        }
        return font;
    }
}

/// <summary>
/// Loads faces so that one font size means one em size in every face. The rasterizer scales a face so that its
/// ascent-to-descent span is the requested size; Noto CJK's span is a larger share of its em than DejaVu's, so
/// its glyphs would come out a fifth smaller than the Latin text beside them. Each face after the first is asked
/// for the size that gives it the first face's em.
/// </summary>
internal sealed class EmMatchedLoader : FontStashSharp.Interfaces.IFontLoader
{
    private readonly FontStashSharp.Interfaces.IFontLoader _inner =
        new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpSettings());
    private float _reference;

    public FontStashSharp.Interfaces.IFontSource Load(byte[] data)
    {
        var source = _inner.Load(data);
        float span = FontFiles.SpanPerEm(data);
        if (span <= 0) return source;
        if (_reference <= 0) { _reference = span; return source; }
        float factor = span / _reference;
        return MathF.Abs(factor - 1f) < 0.005f ? source : new Scaled(source, factor);
    }

    private sealed class Scaled : FontStashSharp.Interfaces.IFontSource
    {
        private readonly FontStashSharp.Interfaces.IFontSource _s;
        private readonly float _k;
        public Scaled(FontStashSharp.Interfaces.IFontSource s, float k) { _s = s; _k = k; }
        public int? GetGlyphId(int codepoint) => _s.GetGlyphId(codepoint);
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) => _s.GetMetricsForSize(fontSize * _k, out ascent, out descent, out lineHeight);
        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            _s.GetGlyphMetrics(glyphId, fontSize * _k, out advance, out x0, out y0, out x1, out y1);
        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            _s.RasterizeGlyphBitmap(glyphId, fontSize * _k, buffer, startIndex, outWidth, outHeight, outStride);
        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) => _s.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * _k);
        public void Dispose() => (_s as IDisposable)?.Dispose();
    }
}
