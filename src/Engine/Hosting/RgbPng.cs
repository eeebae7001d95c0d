using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestavon.Engine;

/// <summary>Encodes pixels as an 8-bit RGB PNG (colour type 2, no alpha, not interlaced).</summary>
public static class RgbPng
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes <paramref name="rgba"/> (4 bytes a pixel, top row first); the alpha byte is dropped, so
    /// premultiplied pixels read as the picture over black.</summary>
    public static byte[] FromRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a picture needs a positive size");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("fewer pixels than the size needs");
        int stride = width * 3;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            // Filter "Sub": each byte as the difference to the same channel of the pixel on its left.
            raw[row] = 1;
            var src = rgba.Slice(y * width * 4, width * 4);
            byte pr = 0, pg = 0, pb = 0;
            for (int x = 0, o = row + 1; x < width; x++, o += 3)
            {
                byte r = src[x * 4], g = src[x * 4 + 1], b = src[x * 4 + 2];
                raw[o] = (byte)(r - pr);
                raw[o + 1] = (byte)(g - pg);
                raw[o + 2] = (byte)(b - pb);
                (pr, pg, pb) = (r, g, b);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // colour type: RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(png, "IHDR"u8, header);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            WriteChunk(png, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        s.Write(type);
        s.Write(data);
        uint crc = Update(Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
