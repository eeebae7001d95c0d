using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Services.Accounts;

/// <summary>
/// Short tokens signed with the program's token key (HMAC-SHA256): "payload.signature", both Base64url, the
/// payload {k: kind, s: subject, e: expiry in Unix seconds, n: a random nonce}. A token is good for its kind
/// only, and only until its expiry on the services' clock.
/// </summary>
public sealed class TokenSigner(byte[] key, ServiceClock clock)
{
    /// <summary>A provider's identity token of the local account provider.</summary>
    public const string ProviderKind = "local-id";
    /// <summary>An access token of a cloud user.</summary>
    public const string AccessKind = "access";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    /// <summary>How long a refresh secret buys new tokens after the sign-in that issued it.</summary>
    public static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(30);

    /// <summary>The services' time, by which tokens and secrets expire.</summary>
    public DateTime Now => clock.UtcNow;

    public string Issue(string kind, string subject)
    {
        var payload = new JsonObject
        {
            ["k"] = kind,
            ["s"] = subject,
            ["e"] = new DateTimeOffset(clock.UtcNow).Add(Lifetime).ToUnixTimeSeconds(),
            ["n"] = Base64Url(RandomNumberGenerator.GetBytes(9)),
        };
        var body = Base64Url(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        return body + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The subject of a good token of <paramref name="kind"/>; null for anything else.</summary>
    public string? Validate(string? token, string kind)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token[..dot];
        byte[]? signature = FromBase64Url(token[(dot + 1)..]);
        if (signature == null) return null;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        try
        {
            var json = JsonNode.Parse(FromBase64Url(body) ?? []) as JsonObject;
            if (json == null || (string?)json["k"] != kind) return null;
            long expiry = (long?)json["e"] ?? 0;
            if (new DateTimeOffset(clock.UtcNow).ToUnixTimeSeconds() >= expiry) return null;
            var subject = (string?)json["s"];
            return string.IsNullOrEmpty(subject) ? null : subject;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[]? FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s = s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
        try { return Convert.FromBase64String(s); }
        catch (FormatException) { return null; }
    }

    /// <summary>A new refresh secret (32 random bytes) and the SHA-256 under which it is stored.</summary>
    public static (string secret, string hash) NewSecret()
    {
        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (secret, HashSecret(secret));
    }

    public static string HashSecret(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}

/// <summary>Passwords as PBKDF2-SHA256 with 16 random salt bytes per account.</summary>
public static class Passwords
{
    public const int Iterations = 100_000;
    private const int HashBytes = 32;

    public static (string hash, string salt) Hash(string password, int iterations = Iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return (Convert.ToBase64String(Derive(password, salt, iterations)), Convert.ToBase64String(salt));
    }

    public static bool Verify(string password, string hash, string salt, long iterations)
    {
        if (iterations is < 1 or > 10_000_000) return false;
        var expected = Convert.FromBase64String(hash);
        return CryptographicOperations.FixedTimeEquals(Derive(password, Convert.FromBase64String(salt), (int)iterations), expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>
/// Attempts per key (an account name, a client address) in the last minute of the services' clock. An attempt is
/// counted before the slow work it guards (the password hash), so parallel attempts cannot all slip in before the
/// first is counted: once <c>max</c> attempts fall within the minute, every further one is refused until the
/// oldest has left it.
/// </summary>
public class AttemptLimiter(ServiceClock clock, int max)
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly Dictionary<string, Queue<DateTime>> _attempts = new(StringComparer.Ordinal);

    /// <summary>Counts an attempt for <paramref name="key"/>; false (nothing counted) when the key is at its limit.</summary>
    public bool TryAttempt(string key)
    {
        lock (_attempts)
        {
            if (!_attempts.TryGetValue(key, out var q)) _attempts[key] = q = new Queue<DateTime>();
            Trim(q);
            if (q.Count >= max) return false;
            q.Enqueue(clock.UtcNow);
            // Bounded: keys nobody tries again are dropped once their minute has passed.
            if (_attempts.Count > 10_000)
                foreach (var k in _attempts.Where(kv => { Trim(kv.Value); return kv.Value.Count == 0; }).Select(kv => kv.Key).ToList())
                    _attempts.Remove(k);
            return true;
        }
    }

    /// <summary>Forgets the key's attempts.</summary>
    public void Clear(string key)
    {
        lock (_attempts) _attempts.Remove(key);
    }

    private void Trim(Queue<DateTime> q)
    {
        var since = clock.UtcNow - Window;
        while (q.Count > 0 && q.Peek() <= since) q.Dequeue();
    }
}

/// <summary>Sign-ins per account name: five a minute that fail (a good one clears the count), then 429 until the
/// minute has passed, before the password is looked at.</summary>
public sealed class SignInLimiter(ServiceClock clock) : AttemptLimiter(clock, MaxFailures)
{
    public const int MaxFailures = 5;
}

/// <summary>Account registrations per client address: <see cref="ServicesOptions.RegistrationsPerMinute"/> a
/// minute, then 429.</summary>
public sealed class RegistrationLimiter(ServiceClock clock, int perMinute) : AttemptLimiter(clock, perMinute);
