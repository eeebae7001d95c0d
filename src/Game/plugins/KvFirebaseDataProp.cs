using System.Text.Json.Nodes;
using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Plugins;

/// <summary>The cloud save document as the game reads and writes it.</summary>
public sealed record FirebaseUserData(byte[]? binary, long saveDate, string? userid, string? binary_str)
{
    /// <summary>The save bytes: decoded from <see cref="binary_str"/> when it is not empty, else <see cref="binary"/>;
    /// null when neither holds any (or the text is not Base64).</summary>
    public byte[]? SaveBytes()
    {
        if (!string.IsNullOrEmpty(binary_str))
        {
            try { return Convert.FromBase64String(binary_str); }
            catch (FormatException) { return null; }
        }
        return binary is { Length: > 0 } ? binary : null;
    }

    /// <summary>Reads a document answer: binary_str, else binary (Base64 in JSON).</summary>
    public static FirebaseUserData? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        try
        {
            byte[]? binary = (string?)o["binary"] is { Length: > 0 } b ? Convert.FromBase64String(b) : null;
            long date = o["saveDate"] is JsonValue v && v.TryGetValue(out long d) ? d : 0;
            return new FirebaseUserData(binary, date, (string?)o["userid"], (string?)o["binary_str"]);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return null; }
    }
}

/// <summary>Why a cloud read did not give an answer.</summary>
public enum CloudFailure
{
    /// <summary>No answer in time, an error answer, an unreadable answer, or nobody signed in.</summary>
    Unavailable,
    /// <summary>The document's save is not one this game can load; nothing was written.</summary>
    Refused,
    /// <summary>The restore slot could not be written.</summary>
    NotWritten,
}

/// <summary>
/// The cloud save: one document per signed-in cloud user on the services ("USERDATA/" + user id), always
/// reached with the user's own access token. Uploads the save file as it lies, tells the stored copy's date, and
/// downloads it into the restore slot after the save checks have passed. Every wait ends: with an answer, or
/// with the failure callback after an error answer, a 401 that one refresh did not mend, or the time-out.
/// </summary>
public sealed class KvFirebaseDataProp(KvPlatformLoginProp login)
{
    /// <summary>Largest save a document may carry (the services refuse larger ones).</summary>
    public const int MaxDocumentBytes = 256 * 1024;

    private CloudRequests Requests => login.Requests;

    /// <summary>The device keeps no copy of any document: nothing to set up.</summary>
    public void Init() { }

    // ---- what the cloud save uses, from its sign-in adapter's world ----
    private UserDataSystem? Save => GameRoot.Of(login.World)?.UserData;
    private CloudUser? SignedIn => KvPlatformLoginProp.SignedInUser(login.World);

    /// <summary>Uploads the save file; <paramref name="OnEnd"/> gets true once the services have stored it.</summary>
    public void UpLoadData(Action<bool>? OnEnd)
    {
        var save = Save;
        if (SignedIn == null || save == null || !save.Folder.Exists(save.dataFileName))
        {
            OnEnd?.Invoke(false);
            return;
        }
        byte[] bytes;
        try { bytes = save.Folder.ReadAllBytes(save.dataFileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cloud save: the save file could not be read ({e.GetType().Name})");
            OnEnd?.Invoke(false);
            return;
        }
        var body = new JsonObject
        {
            ["saveDate"] = TimeSystem.GetCurTime(login.World).Ticks,
            ["userid"] = SignedIn?.UserId ?? string.Empty,
            ["binary_str"] = Convert.ToBase64String(bytes),
        };
        Authorized(HttpMethod.Put, "cloud/document", body, r =>
        {
            Log.Info(r.Ok ? $"cloud save: uploaded {bytes.Length} bytes" : $"cloud save: the upload failed ({Describe(r)})");
            OnEnd?.Invoke(r.Ok);
        });
    }

    /// <summary><paramref name="OnReturn"/> gets the stored copy's date in ticks, or 0 when there is none;
    /// <paramref name="OnError"/> runs when no answer could be had.</summary>
    public void GetSaveDate(Action<long>? OnReturn, Action<CloudFailure>? OnError = null)
    {
        if (SignedIn == null) { OnError?.Invoke(CloudFailure.Unavailable); return; }
        Authorized(HttpMethod.Get, "cloud/document/date", null, r =>
        {
            if (r.Ok && r.Body is JsonObject o && o["saveDate"] is JsonValue v && v.TryGetValue(out long date)) OnReturn?.Invoke(date);
            else if (r.Outcome == ServicesOutcome.Failed && r.Status == 404) OnReturn?.Invoke(0);
            else
            {
                Log.Warning($"cloud save: the date could not be read ({Describe(r)})");
                OnError?.Invoke(CloudFailure.Unavailable);
            }
        });
    }

    /// <summary>Fetches the document into the restore slot. <paramref name="OnEnd"/> runs when the fetch has been
    /// handled, document or none; a save that fails the checks, a slot that cannot be written and a fetch that
    /// gets no answer go to <paramref name="OnError"/> instead, and leave the restore slot as it was.</summary>
    public void DownLoadData(Action? OnEnd, Action<CloudFailure>? OnError = null)
    {
        if (SignedIn == null) { OnError?.Invoke(CloudFailure.Unavailable); return; }
        Authorized(HttpMethod.Get, "cloud/document", null, r =>
        {
            if (r.Outcome == ServicesOutcome.Failed && r.Status == 404) { OnEnd?.Invoke(); return; }
            if (!r.Ok)
            {
                Log.Warning($"cloud save: the download failed ({Describe(r)})");
                OnError?.Invoke(CloudFailure.Unavailable);
                return;
            }
            var failure = Adopt(FirebaseUserData.FromJson(r.Body));
            if (failure == null) OnEnd?.Invoke();
            else OnError?.Invoke(failure.Value);
        });
    }

    /// <summary>Writes the document's save into the restore slot once it has passed the size bound and the save
    /// checks; null when written.</summary>
    internal CloudFailure? Adopt(FirebaseUserData? doc)
    {
        var save = Save;
        var bytes = doc?.SaveBytes();
        if (save == null) return CloudFailure.NotWritten;
        if (bytes == null || bytes.Length > MaxDocumentBytes || !UserDataSystem.TryParse(bytes, "the cloud save", out _))
        {
            Log.Warning($"cloud save: the downloaded save ({bytes?.Length ?? 0} bytes) is not one this game can load: not adopted");
            return CloudFailure.Refused;
        }
        try
        {
            save.Folder.WriteAllBytes(save.dataFileName + "." + UserDataSystem.RestoreSlotSuffix, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cloud save: the restore slot could not be written ({e.GetType().Name})");
            return CloudFailure.NotWritten;
        }
        Log.Info($"cloud save: {bytes.Length} bytes in the restore slot");
        return null;
    }

    /// <summary>Deletes the cloud account (document, cloud user and provider account); <paramref name="OnEnd"/>
    /// gets whether the services did.</summary>
    public void DeleteAccount(Action<bool> OnEnd)
    {
        if (SignedIn == null) { OnEnd(false); return; }
        Authorized(HttpMethod.Delete, "cloud/account", null, r => OnEnd(r.Ok));
    }

    /// <summary>Sends with the user's access token; a 401 buys one new token and tries once more, within the one
    /// time-out of the wait.</summary>
    private void Authorized(HttpMethod method, string path, JsonNode? body, Action<ServicesReply> onDone)
    {
        var deadline = CloudRequests.NewDeadline();
        var auth = login.auth;
        Requests.Send(method, path, body?.DeepClone(), deadline, auth.AccessToken).OnDone(first =>
        {
            if (!(first.Outcome == ServicesOutcome.Failed && first.Status == 401)) { onDone(first); return; }
            auth.Refresh(deadline, ok =>
            {
                if (!ok) { onDone(first); return; }
                Requests.Send(method, path, body, deadline, auth.AccessToken).OnDone(onDone);
            });
        });
    }

    private static string Describe(ServicesReply r) => r.Outcome == ServicesOutcome.Failed ? "status " + r.Status : r.Outcome.ToString();
}
