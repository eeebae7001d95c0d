/*
 * Returns a recipe's sound from its file when that file matches, and otherwise runs the recipe and
 * stores the result. Make works out the path and key, asks TryRead, and on null calls the recipe
 * and then Write. TryRead and Write must agree byte for byte on the layout that the constants
 * describe. File errors they expect are logged and cost only the reuse, while an exception from
 * the recipe itself reaches the caller.
 */
using System.Security.Cryptography;

namespace Kestavon.Engine;

/// <summary>
/// Synthesised sounds kept in files between starts: "sound-NAME.bin" names what made it (the recipe's name and the
/// builds of its code and of the synthesiser) and carries a hash of its samples. A file that is missing, of another
/// build, cut short or changed is not used: the sound is made again and the file remade. It never stops a start.
/// </summary>
public static class SoundCache
{
    private static ReadOnlySpan<byte> Magic => "KVSOUND1"u8;
    private const int HashBytes = 32;
    /// <summary>
    /// Magic (8), key (32), loop flag (1) and sample count (4) make 45 bytes. Two bytes per sample
    /// follow, then the hash: 3 samples give 45 + 6 + 32 = 83 bytes.
    /// </summary>
    private const int HeaderBytes = 8 + HashBytes + 1 + 4;

    public static PcmBuffer Make(string folder, string name, Func<PcmBuffer> make)
    {
        string path;
        byte[] key;
        try
        {
            // Different names can share a file, as "a b" and "a_b" do. The key is built from the
            // unaltered name, so neither is given the other's sound.
            path = Path.Combine(folder, "sound-" + Safe(name) + ".bin");
            key = KeyOf(name, make);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            Log.Warning($"sound cache not used for {name}: {e.Message}");
            return make();
        }
        if (TryRead(path, key, name) is { } kept) return kept;
        var made = make();
        Write(path, key, made);
        return made;
    }

    private static string Safe(string name) =>
        string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));

    /// <summary>The recipe's name and the builds of its code and of this synthesiser.</summary>
    internal static byte[] KeyOf(string name, Func<PcmBuffer> make)
    {
        // A metadata token identifies a method only within its module, hence the module's id
        // beside it. Values captured by a lambda are not part of the key, so a recipe's output
        // must depend on its code alone.
        var text = string.Join("\\0", "sound 1", name, make.Method.Module.ModuleVersionId.ToString(),
            make.Method.MetadataToken.ToString(System.Globalization.CultureInfo.InvariantCulture),
            typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString());
        return SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
    }

    private static PcmBuffer? TryRead(string path, byte[] key, string name)
    {
        try
        {
            if (!File.Exists(path) || FileKind.IsSpecial(path)) return null;
            var bytes = File.ReadAllBytes(path);
            // The smallest valid file, one with no samples, has 77 bytes. Checking this first
            // keeps the slices below within range.
            if (bytes.Length < HeaderBytes + HashBytes) return Refuse(name, "cut short");
            var body = bytes.AsSpan(0, bytes.Length - HashBytes);
            if (!body[..8].SequenceEqual(Magic) || !body.Slice(8, HashBytes).SequenceEqual(key)) return Refuse(name, "made by another build");
            // The hash covers the header too, so a changed loop flag or count is refused as well
            // as changed samples.
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(body), bytes.AsSpan(bytes.Length - HashBytes))) return Refuse(name, "its samples do not match their hash");
            int count = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.Slice(8 + HashBytes + 1));
            // The count must account for exactly the bytes between header and hash, so the copy
            // below fills the array completely.
            if (count < 0 || (long)count * 2 != body.Length - HeaderBytes) return Refuse(name, "its length is wrong");
            var samples = new short[count];
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(body[HeaderBytes..]).CopyTo(samples);
            // Files hold little-endian samples on every machine, while the cast above reads them
            // in the machine's own order.
            if (!BitConverter.IsLittleEndian) for (int i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples[i]);
            return new PcmBuffer(name, samples, loop: body[8 + HashBytes] != 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(name, e.Message);
        }
    }

    /// <summary>
    /// Returns null so that a check can log its reason and give up in one expression; Make takes
    /// null as the order to run the recipe.
    /// </summary>
    private static PcmBuffer? Refuse(string name, string why)
    {
        Log.Info($"sound cache not used for {name} ({why}): making it");
        return null;
    }

    private static void Write(string path, byte[] key, PcmBuffer sound)
    {
        try
        {
            var bytes = new byte[HeaderBytes + sound.Samples.Length * 2 + HashBytes];
            Magic.CopyTo(bytes);
            key.CopyTo(bytes, 8);
            bytes[8 + HashBytes] = sound.Loop ? (byte)1 : (byte)0;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + HashBytes + 1), sound.Samples.Length);
            var samples = bytes.AsSpan(HeaderBytes, sound.Samples.Length * 2);
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(sound.Samples.AsSpan()).CopyTo(samples);
            if (!BitConverter.IsLittleEndian)
            {
                // Swaps the bytes within the file image, leaving sound.Samples untouched for the
                // caller who is about to receive it.
                var s = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(samples);
                for (int i = 0; i < s.Length; i++) s[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(s[i]);
            }
            // Must come after the header, samples and any byte swap are in place, since TryRead
            // hashes the bytes as stored.
            SHA256.HashData(bytes.AsSpan(0, bytes.Length - HashBytes), bytes.AsSpan(bytes.Length - HashBytes));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The temporary file sits in the target's folder, so the move is a rename and readers
            // do not meet a half-written file. The random part keeps simultaneous writers from
            // sharing one.
            var tmp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            try
            {
                File.WriteAllBytes(tmp, bytes);
                File.Move(tmp, path, overwrite: true);
            }
            finally
            {
                // After a successful move nothing is left here; this removes what a failed write
                // or move leaves behind.
                if (File.Exists(tmp)) File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sound cache not written for {sound.Name}: {e.Message}");
        }
    }
}
