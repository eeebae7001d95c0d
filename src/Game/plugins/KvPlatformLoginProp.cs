using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestavon.Plugins;

/// <summary>A signed-in cloud user.</summary>
public sealed class CloudUser(string userId)
{
    public string UserId { get; } = userId;
}

/// <summary>The outcome of a cloud sign-in: the user, or none when it failed.</summary>
public sealed record CloudSignInResult(CloudUser? User, ServicesReply? Reply)
{
    public bool IsFaulted => User == null;
}

/// <summary>
/// The cloud authentication service as the game sees it: the current user and its session (an access token,
/// valid for an hour, and a refresh token), kept in memory only. Sign-in takes a provider's identity token.
/// </summary>
public sealed class CloudAuth(CloudRequests requests)
{
    private string? _access;
    private string? _refresh;

    public CloudUser? CurrentUser { get; private set; }
    internal string? AccessToken => _access;
    internal string? RefreshToken => _refresh;

    /// <summary>POST /auth/cloud/signin with a provider token; the answer arrives on the main thread.</summary>
    public void SignInWithCredential(string provider, string token, Action<CloudSignInResult> onDone)
    {
        var body = new JsonObject { ["provider"] = provider, ["token"] = token };
        requests.Send(HttpMethod.Post, "auth/cloud/signin", body, CloudRequests.NewDeadline()).OnDone(r =>
        {
            if (r.Ok && r.Body is JsonObject o && (string?)o["user_id"] is { Length: > 0 } id
                && (string?)o["access_token"] is { Length: > 0 } access && (string?)o["refresh_token"] is { Length: > 0 } refresh)
            {
                CurrentUser = new CloudUser(id);
                _access = access;
                _refresh = refresh;
                onDone(new CloudSignInResult(CurrentUser, r));
            }
            else onDone(new CloudSignInResult(null, r));
        });
    }

    /// <summary>Buys a new access token with the refresh token; false when the session is gone or the services
    /// did not answer in time.</summary>
    public void Refresh(DateTime deadline, Action<bool> onDone)
    {
        if (_refresh == null || CurrentUser == null) { onDone(false); return; }
        var user = CurrentUser;
        requests.Send(HttpMethod.Post, "auth/cloud/refresh", new JsonObject { ["refresh_token"] = _refresh }, deadline).OnDone(r =>
        {
            bool ok = r.Ok && CurrentUser == user && r.Body is JsonObject o && (string?)o["access_token"] is { Length: > 0 };
            if (ok) _access = (string?)r.Body!["access_token"];
            onDone(ok);
        });
    }

    /// <summary>Asks the services to end this session's refresh token (logout); the answer is not waited for.</summary>
    public void Revoke()
    {
        if (_refresh == null) return;
        requests.Send(HttpMethod.Post, "auth/cloud/logout", new JsonObject { ["refresh_token"] = _refresh }, CloudRequests.NewDeadline());
    }

    public void SignOut()
    {
        CurrentUser = null;
        _access = null;
        _refresh = null;
    }
}

/// <summary>
/// "auth.json" in the data folder, readable by the owner only (0600): the local provider's account name, its
/// refresh secret and the last identity token, beside the keys of other clients (<see cref="AuthFile"/>). Never
/// logged; written whole through a temporary file.
/// </summary>
public sealed class AuthStore(DataFolder folder)
{
    public const string FileName = "auth.json";
    public const string AccountKey = "account";
    public const string RefreshKey = "refresh";

    public string Path => folder.PathOf(FileName);

    public JsonObject Read()
    {
        try
        {
            if (!File.Exists(Path)) return new JsonObject();
            return StrictJson.Parse(File.ReadAllText(Path)) as JsonObject ?? new JsonObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"sign-in: {FileName} could not be read ({e.GetType().Name}): signed out");
            return new JsonObject();
        }
    }

    public string? Get(string key) => Read()[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public void Set(params (string key, string value)[] entries)
    {
        var o = Read();
        foreach (var (k, v) in entries) o[k] = v;
        Write(o.ToJsonString());
    }

    /// <summary>The keys sign-in writes; other clients keep theirs in the same file (the offer wall's secret).</summary>
    public static readonly string[] SignInKeys = { AccountKey, RefreshKey, KvPlatformLoginProp.GoogleTokenKey, KvPlatformLoginProp.AppleTokenKey };

    /// <summary>Forgets the sign-in: removes only the keys sign-in wrote (the file goes when nothing else is left).</summary>
    public void Clear()
    {
        try { AuthFile.Remove(System.IO.Path.GetDirectoryName(Path)!, SignInKeys); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"sign-in: {FileName} could not be changed ({e.GetType().Name})");
        }
    }

    private void Write(string text)
    {
        var path = Path;
        var dir = System.IO.Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var tmp = System.IO.Path.Combine(dir, "." + FileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var f = new FileStream(tmp, options))
            {
                f.Write(Encoding.UTF8.GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            Log.Warning($"sign-in: {FileName} could not be written ({e.GetType().Name})");
        }
    }
}

/// <summary>What the local account provider's sheet answered.</summary>
public sealed record ProviderResult(bool Success, bool Cancelled, string? Name = null, string? Token = null, string? Refresh = null)
{
    public static readonly ProviderResult Cancel = new(false, true);
    public static readonly ProviderResult Failure = new(false, false);
}

/// <summary>
/// Platform sign-in: signs the player in to the cloud authentication service through an account provider. On
/// this machine the first provider (<see cref="LoginPlatformType.Google"/>, the popup's first button) is the
/// local account provider of the services program, whose in-game sheet stands where a platform shows its own;
/// the second answers none; the third belongs to one phone platform only. Provider answers are handed to the
/// main thread through <see cref="_actionQueue"/>, which <see cref="Update"/> drains once per frame.
/// </summary>
public sealed class KvPlatformLoginProp
{
    public enum LoginPlatformType { None = 0, Google = 1, Facebook = 2, Apple = 3 }

    public const string LoginPlatformKey = "LoginPlatform";
    public const string AppleUserIdKey = "AppleUserId";
    public const string GoogleTokenKey = "GoogleTokenKey";
    public const string AppleTokenKey = "AppleTokenKey";
    /// <summary>The provider name the services know the local account provider by.</summary>
    public const string LocalProvider = "local";
    public const string NonceAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    /// <summary>The world's sign-in adapter: the last one made in it.</summary>
    private sealed class Current { public KvPlatformLoginProp? Value; }
    private CloudUser? _fUser;
    private readonly ConcurrentQueue<Action> _actionQueue = new();
    private readonly CloudRequests _requests;

    public KvPlatformLoginProp(World world, ServicesClient services)
    {
        World = world;
        _requests = new CloudRequests(services);
        auth = new CloudAuth(_requests);
        world.Local<Current>().Value = this;
    }

    /// <summary>The world this adapter signs in for.</summary>
    internal World World { get; }

    public bool IsLogin { get; private set; }
    public LoginPlatformType LoginPlatform { get; private set; }
    public string platformToken { get; private set; } = string.Empty;
    /// <summary>The cloud authentication instance.</summary>
    public CloudAuth auth { get; }
    public CloudRequests Requests => _requests;
    /// <summary>The last interactive sign-in ended because the player cancelled it (not a failure).</summary>
    public bool LastLoginCancelled { get; private set; }

    /// <summary>The signed-in cloud user of <paramref name="world"/>, or none.</summary>
    public static CloudUser? SignedInUser(World world) => world.Local<Current>().Value?._fUser;

    /// <summary>The account name the player signed in with at the local account provider (kept in "auth.json"),
    /// or none while signed out or when the file holds none.</summary>
    public string? AccountName => _fUser != null && Store.Get(AuthStore.AccountKey) is { Length: > 0 } name ? name : null;

    private AuthStore Store => new(Application.DataFolder);
    private static Preferences Prefs => Application.Preferences;

    /// <summary>Silent restore at start-up: with "LoginPlatform" naming the local provider and a stored refresh
    /// secret, asks for a new identity token and signs in to the cloud with it. Returns at once.</summary>
    public void InitPlatformLogin()
    {
        if (Prefs.HasKey(LoginPlatformKey))
        {
            var value = Prefs.GetString(LoginPlatformKey);
            Log.Debug("LoginPlatformKey : " + value);
            if (TryParsePlatform(value, out var platform))
            {
                switch (platform)
                {
                    case LoginPlatformType.Google:
                        SilentLocalSignIn();
                        break;
                    // No other provider exists on this machine: nothing to restore.
                }
            }
        }
        _fUser = auth.CurrentUser;
    }

    /// <summary>Only a member's name counts (not a number).</summary>
    private static bool TryParsePlatform(string value, out LoginPlatformType platform) =>
        (platform = Enum.GetNames<LoginPlatformType>().Contains(value) ? Enum.Parse<LoginPlatformType>(value) : LoginPlatformType.None) != LoginPlatformType.None
        || value == nameof(LoginPlatformType.None);

    private void SilentLocalSignIn()
    {
        var refresh = Store.Get(AuthStore.RefreshKey);
        if (string.IsNullOrEmpty(refresh)) return;
        _requests.Send(HttpMethod.Post, "auth/local/refresh", new JsonObject { ["refresh"] = refresh }, CloudRequests.NewDeadline()).OnDone(r =>
        {
            var token = r.Ok && r.Body is JsonObject o ? (string?)o["token"] : null;
            _actionQueue.Enqueue(() =>
            {
                if (string.IsNullOrEmpty(token))
                {
                    if (r.Outcome == ServicesOutcome.Failed && r.Status == 401) Log.Info("sign-in: the stored session has ended: signed out");
                    return;
                }
                SignInFirebase(LoginPlatformType.Google, null, token);
                LoginPlatform = LoginPlatformType.Google;
                platformToken = token;
                IsLogin = true;
                Store.Set((GoogleTokenKey, token));
            });
        });
    }

    /// <summary>Interactive sign-in: <paramref name="callback"/> receives the cloud user or none, exactly once, on
    /// the main thread.</summary>
    public void Login(LoginPlatformType loginType, Action<CloudUser?>? callback)
    {
        LastLoginCancelled = false;
        switch (loginType)
        {
            case LoginPlatformType.Google:
                OpenSheet(result => _actionQueue.Enqueue(() => OnSheetAnswered(result, callback)));
                break;
            case LoginPlatformType.Facebook:
            case LoginPlatformType.Apple:
                // Neither provider exists on this machine.
                _actionQueue.Enqueue(() => callback?.Invoke(null));
                break;
        }
    }

    /// <summary>Opens the local account provider's sheet; <paramref name="onAnswer"/> runs once.</summary>
    private void OpenSheet(Action<ProviderResult> onAnswer)
    {
        var store = Store;
        string? known = !string.IsNullOrEmpty(store.Get(AuthStore.RefreshKey)) ? store.Get(AuthStore.AccountKey) : null;
        bool answered = false;
        void Once(ProviderResult r)
        {
            if (answered) return;
            answered = true;
            onAnswer(r);
        }
        if (GameRoot.Of(World) is not { } root) { Once(ProviderResult.Failure); return; }
        // The sheet answers once however it ends: a button, its close button, or its removal.
        root.UISystem.OpenUI<PopupSignInSheet>(sheet => sheet.Begin(_requests, known, store.Get(AuthStore.RefreshKey), Once));
    }

    private void OnSheetAnswered(ProviderResult result, Action<CloudUser?>? callback)
    {
        if (!result.Success || string.IsNullOrEmpty(result.Token))
        {
            LastLoginCancelled = result.Cancelled;
            callback?.Invoke(null);
            return;
        }
        LoginPlatform = LoginPlatformType.Google;
        IsLogin = true;
        SignInFirebase(LoginPlatformType.Google, callback, result.Token);
        platformToken = result.Token;
        var entries = new List<(string, string)> { (GoogleTokenKey, result.Token) };
        if (!string.IsNullOrEmpty(result.Name)) entries.Add((AuthStore.AccountKey, result.Name));
        if (!string.IsNullOrEmpty(result.Refresh)) entries.Add((AuthStore.RefreshKey, result.Refresh));
        Store.Set(entries.ToArray());
        Prefs.SetString(LoginPlatformKey, nameof(LoginPlatformType.Google));
    }

    /// <summary>Signs in to the cloud with a provider credential built from <paramref name="args"/>.</summary>
    public void SignInFirebase(LoginPlatformType loginType, Action<CloudUser?>? callback, params string[] args)
    {
        if (loginType != LoginPlatformType.Google || args.Length < 1 || string.IsNullOrEmpty(args[0]))
        {
            HandleSignInWithUser(new CloudSignInResult(null, null), callback);
            return;
        }
        auth.SignInWithCredential(LocalProvider, args[0], r => HandleSignInWithUser(r, callback));
    }

    public void HandleSignInWithUser(CloudSignInResult task, Action<CloudUser?>? callback)
    {
        Log.Debug("handlesgin with");
        _fUser = null;
        if (task.IsFaulted)
        {
            if (task.Reply is { } r) Log.Info($"sign-in: the cloud sign-in failed ({(r.Outcome == ServicesOutcome.Failed ? "status " + r.Status : r.Outcome.ToString())})");
            callback?.Invoke(null);
            return;
        }
        _fUser = task.User;
        Log.Info($"sign-in: signed in as {CloudRequests.Redact(_fUser!.UserId)}");
        callback?.Invoke(_fUser);
    }

    /// <summary>Signs out and forgets the sign-in on this device: the services end its refresh secrets, the sign-in's
    /// keys leave "auth.json" (the offer wall's stay) and "LoginPlatform" is deleted, so the next start stays signed
    /// out.</summary>
    public void Logout()
    {
        // The services end both sessions' secrets too, so a copy of them signs in no more.
        auth.Revoke();
        if (Store.Get(AuthStore.RefreshKey) is { Length: > 0 } refresh)
            _requests.Send(HttpMethod.Post, "auth/local/logout", new JsonObject { ["refresh"] = refresh }, CloudRequests.NewDeadline());
        auth.SignOut();
        _fUser = null;
        IsLogin = false;
        LoginPlatform = LoginPlatformType.None;
        platformToken = string.Empty;
        Store.Clear();
        Prefs.DeleteKey(LoginPlatformKey);
        Prefs.DeleteKey(AppleUserIdKey);
    }

    /// <summary>Runs every action queued by provider answers, in order, until the queue is empty.</summary>
    public void Update()
    {
        while (_actionQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"sign-in: queued work failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>A random text of <paramref name="length"/> characters of <see cref="NonceAlphabet"/>, from bytes of a
    /// cryptographically secure source drawn 16 at a time, keeping those below 64.</summary>
    public static string GenerateRandomString(int length)
    {
        if (length <= 0) throw new ArgumentException("Expected nonce to have positive length", nameof(length));
        var sb = new StringBuilder(length);
        Span<byte> batch = stackalloc byte[16];
        while (sb.Length < length)
        {
            RandomNumberGenerator.Fill(batch);
            foreach (var b in batch)
            {
                if (sb.Length == length) break;
                if (b < NonceAlphabet.Length) sb.Append(NonceAlphabet[b]);
            }
        }
        return sb.ToString();
    }

    /// <summary>The SHA-256 of the raw nonce's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));
}
