using System.Security.Cryptography;
using Kestavon.Services.Accounts;
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>
/// Sign-in. The local account provider: POST /auth/local/register and /auth/local/signin {name, password} answer
/// {name, token, refresh}: a provider token (1 h) and a refresh secret, which POST /auth/local/refresh {refresh}
/// turns into a new token. The cloud: POST /auth/cloud/signin {provider, token} answers {user_id, access_token,
/// refresh_token, expires_in}; POST /auth/cloud/refresh {refresh_token} a new access token. Refresh secrets end
/// <see cref="TokenSigner.RefreshLifetime"/> after their sign-in, or at POST /auth/local/logout {refresh} and
/// /auth/cloud/logout {refresh_token}. Five failed sign-ins
/// a minute per name, then 429 (each attempt counted before the password hash); registrations limited per client
/// address (<see cref="ServicesOptions.RegistrationsPerMinute"/>).
/// </summary>
public sealed class AuthEndpoints : IEndpointGroup
{
    public const int MaxNameLength = 64;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;

    public sealed record LocalRequest(string? Name, string? Password);
    public sealed record RefreshRequest(string? Refresh);
    public sealed record CloudSignInRequest(string? Provider, string? Token);
    public sealed record CloudRefreshRequest(string? Refresh_token);

    public void AddServices(IServiceCollection services, ServicesContext context)
    {
        services.AddSingleton(new TokenSigner(context.Keys.TokenSigningKey, context.Clock));
        services.AddSingleton(new SignInLimiter(context.Clock));
        services.AddSingleton(new RegistrationLimiter(context.Clock, context.Options.RegistrationsPerMinute));
        services.AddSingleton(new AccountRepository(context.Database));
        services.AddSingleton(new DocumentRepository(context.Database));
    }

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    /// <summary>The name as kept: trimmed, 1 to 64 characters, no control characters.</summary>
    private static string? CleanName(string? name)
    {
        var n = name?.Trim();
        if (string.IsNullOrEmpty(n) || n.Length > MaxNameLength || n.Any(char.IsControl)) return null;
        return n;
    }

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        app.MapPost("/auth/local/register", async (HttpContext http, LocalRequest r, AccountRepository accounts, TokenSigner signer, RegistrationLimiter limiter, CancellationToken ct) =>
        {
            var name = CleanName(r.Name);
            if (name == null) return Error(400, $"the name must be 1 to {MaxNameLength} characters");
            if (r.Password is not { } password || password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
                return Error(400, $"the password must be {MinPasswordLength} to {MaxPasswordLength} characters");
            if (!limiter.TryAttempt(ClientAddress(http))) return Error(429, "too many new accounts from this address: try again in a minute");
            var (hash, salt) = Passwords.Hash(password);
            var account = new LocalAccount
            {
                Name = name, Subject = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                PasswordHash = hash, Salt = salt, Iterations = Passwords.Iterations,
            };
            if (!await accounts.AddLocalAsync(account, ct)) return Error(409, "that name is taken");
            return Results.Json(await ProviderSession(account, accounts, signer, ct));
        });

        app.MapPost("/auth/local/signin", async (LocalRequest r, AccountRepository accounts, TokenSigner signer, SignInLimiter limiter, CancellationToken ct) =>
        {
            var name = CleanName(r.Name);
            if (name == null || r.Password is not { } password || password.Length > MaxPasswordLength)
                return Error(400, "a name and a password are needed");
            // Counted before the hash: parallel guesses get no more checks than sequential ones.
            if (!limiter.TryAttempt(name)) return Error(429, "too many failed sign-ins: try again in a minute");
            var account = await accounts.FindLocalAsync(name, ct);
            bool ok;
            if (account != null) ok = Passwords.Verify(password, account.PasswordHash, account.Salt, account.Iterations);
            else
            {
                // The same work as for a real account, so the answer's time does not tell which names exist.
                Passwords.Verify(password, s_dummy.hash, s_dummy.salt, Passwords.Iterations);
                ok = false;
            }
            if (!ok) return Error(401, "wrong name or password");
            limiter.Clear(name);
            return Results.Json(await ProviderSession(account!, accounts, signer, ct));
        });

        app.MapPost("/auth/local/refresh", async (RefreshRequest r, AccountRepository accounts, TokenSigner signer, CancellationToken ct) =>
        {
            if (string.IsNullOrEmpty(r.Refresh) || r.Refresh.Length > 256) return Error(401, "unknown session");
            var subject = await accounts.SecretSubjectAsync(AccountRepository.LocalKind, TokenSigner.HashSecret(r.Refresh), context.Clock.UtcNow, ct);
            var name = subject == null ? null : await accounts.LocalNameOfAsync(subject, ct);
            if (subject == null || name == null) return Error(401, "unknown session");
            return Results.Json(new { name, token = signer.Issue(TokenSigner.ProviderKind, subject) });
        });

        app.MapPost("/auth/cloud/signin", async (CloudSignInRequest r, AccountRepository accounts, TokenSigner signer, CancellationToken ct) =>
        {
            if (r.Provider != AccountRepository.LocalKind) return Error(400, "unknown provider");
            var subject = signer.Validate(r.Token, TokenSigner.ProviderKind);
            // A deleted provider account signs in no more, even with a token issued before.
            if (subject == null || await accounts.LocalNameOfAsync(subject, ct) == null) return Error(401, "the provider token is not valid");
            var userId = await accounts.CloudUserOfAsync(AccountRepository.LocalKind, subject, NewUserId, ct);
            var (secret, hash) = TokenSigner.NewSecret();
            await accounts.AddSecretAsync(AccountRepository.CloudKind, userId, hash, context.Clock.UtcNow, ct);
            return Results.Json(new
            {
                user_id = userId,
                access_token = signer.Issue(TokenSigner.AccessKind, userId),
                refresh_token = secret,
                expires_in = (int)TokenSigner.Lifetime.TotalSeconds,
            });
        });

        app.MapPost("/auth/cloud/refresh", async (CloudRefreshRequest r, AccountRepository accounts, TokenSigner signer, CancellationToken ct) =>
        {
            if (string.IsNullOrEmpty(r.Refresh_token) || r.Refresh_token.Length > 256) return Error(401, "unknown session");
            var userId = await accounts.SecretSubjectAsync(AccountRepository.CloudKind, TokenSigner.HashSecret(r.Refresh_token), context.Clock.UtcNow, ct);
            if (userId == null || !await accounts.CloudUserExistsAsync(userId, ct)) return Error(401, "unknown session");
            return Results.Json(new { user_id = userId, access_token = signer.Issue(TokenSigner.AccessKind, userId), expires_in = (int)TokenSigner.Lifetime.TotalSeconds });
        });

        // Logout: the sign-in's refresh secret buys nothing more. Always 204, known secret or not.
        app.MapPost("/auth/local/logout", async (RefreshRequest r, AccountRepository accounts, CancellationToken ct) =>
        {
            if (!string.IsNullOrEmpty(r.Refresh) && r.Refresh.Length <= 256)
                await accounts.RevokeSecretAsync(AccountRepository.LocalKind, TokenSigner.HashSecret(r.Refresh), ct);
            return Results.NoContent();
        });

        app.MapPost("/auth/cloud/logout", async (CloudRefreshRequest r, AccountRepository accounts, CancellationToken ct) =>
        {
            if (!string.IsNullOrEmpty(r.Refresh_token) && r.Refresh_token.Length <= 256)
                await accounts.RevokeSecretAsync(AccountRepository.CloudKind, TokenSigner.HashSecret(r.Refresh_token), ct);
            return Results.NoContent();
        });
    }

    /// <summary>The client's IP address as text (an IPv4 address mapped into IPv6 as IPv4).</summary>
    private static string ClientAddress(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip == null) return "";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    private static readonly (string hash, string salt) s_dummy = Passwords.Hash("no account has this password");

    private static async Task<object> ProviderSession(LocalAccount account, AccountRepository accounts, TokenSigner signer, CancellationToken ct)
    {
        var (secret, hash) = TokenSigner.NewSecret();
        await accounts.AddSecretAsync(AccountRepository.LocalKind, account.Subject, hash, signer.Now, ct);
        return new { name = account.Name, token = signer.Issue(TokenSigner.ProviderKind, account.Subject), refresh = secret };
    }

    /// <summary>A cloud user id: 28 characters of Base64url from 21 random bytes.</summary>
    private static string NewUserId() => TokenSigner.Base64Url(RandomNumberGenerator.GetBytes(21));
}
