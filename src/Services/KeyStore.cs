using System.Security.Cryptography;

namespace Kestavon.Services;

/// <summary>
/// The program's keys in keys/ of its data folder, made at the first start: the token signing key (32 random
/// bytes) and the store's ECDSA P-256 key, whose public half (store-signing.pub.pem) the game pins. Private
/// halves are readable by the owner only (0600, the folder 0700). Each file appears whole in one move; when two
/// programs start on one folder, the first file written wins and both use it.
/// </summary>
public sealed class KeyStore
{
    public const string FolderName = "keys";
    public const string TokenKeyFile = "token-signing.key";
    public const string StoreKeyFile = "store-signing.pem";
    public const string StorePublicKeyFile = "store-signing.pub.pem";

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private KeyStore(byte[] tokenKey, ECDsa storeKey, string storePublicPem)
    {
        TokenSigningKey = tokenKey;
        StoreKey = storeKey;
        StorePublicKeyPem = storePublicPem;
    }

    public byte[] TokenSigningKey { get; }
    public ECDsa StoreKey { get; }
    public string StorePublicKeyPem { get; }

    public static KeyStore Open(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var tokenPath = Path.Combine(folder, TokenKeyFile);
            var tokenKey = ReadOrCreate(tokenPath, () => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
            byte[] token = Convert.FromBase64String(tokenKey.Trim());
            if (token.Length < 32) throw new ServicesStartException($"{tokenPath}: the key is shorter than 32 bytes");

            var storePath = Path.Combine(folder, StoreKeyFile);
            var pem = ReadOrCreate(storePath, () =>
            {
                using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
                return fresh.ExportPkcs8PrivateKeyPem();
            });
            var store = ECDsa.Create();
            store.ImportFromPem(pem);
            if (store.KeySize != 256) throw new ServicesStartException($"{storePath}: not a P-256 key");
            var publicPem = store.ExportSubjectPublicKeyInfoPem();
            var publicPath = Path.Combine(folder, StorePublicKeyFile);
            if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem) WriteWhole(publicPath, publicPem, null, overwrite: true);
            return new KeyStore(token, store, publicPem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or CryptographicException or ArgumentException)
        {
            throw new ServicesStartException($"the keys in {folder} cannot be used: {e.Message}", e);
        }
    }

    private static string ReadOrCreate(string path, Func<string> make)
    {
        if (!File.Exists(path))
        {
            try { WriteWhole(path, make(), Private, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { } // another program made it first
        }
        return File.ReadAllText(path);
    }

    /// <summary>Writes a temporary file (with the mode from its creation on), flushes it, then moves it into place.</summary>
    private static void WriteWhole(string path, string text, UnixFileMode? mode, bool overwrite)
    {
        var tmp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var fso = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (mode != null && !OperatingSystem.IsWindows()) fso.UnixCreateMode = mode.Value;
        try
        {
            using (var f = new FileStream(tmp, fso))
            using (var w = new StreamWriter(f))
            {
                w.Write(text);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
