using System.Text.Json.Nodes;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The local account provider's sheet, standing where a platform shows its own sign-in screen. For an account
/// this folder knows: "Continue as NAME" (its stored session) or another account; otherwise the account name,
/// the password, Sign in, Create account and Cancel. Wrong passwords, a taken name or too many tries are said on
/// the sheet, which stays open; cancelling, closing or an unreachable provider ends it. The answer is given once.
/// </summary>
[UIPath("UI/Popup/PopupSignInSheet")]
public partial class PopupSignInSheet : CommonUIBase
{
    internal GameObject? KnownRoot, FormRoot;
    internal Button? ContinueBtn, OtherBtn, SignInBtn, CreateBtn, CancelBtn;
    internal Text? ContinueText, MessageText;
    internal InputField? NameField, PasswordField;

    /// <summary>The setting that fills the sheet's fields in automated runs.</summary>
    public const string ScriptSetting = "signInSheet";

    private CloudRequests? _requests;
    private string? _refresh;
    private Action<ProviderResult>? _answer;
    private bool _busy;
    private int _session, _hidingSession = -1;

    // ---- what this sheet uses, from its own world ----
    private World? _world;
    private World World => _world ??= GameObject.World;

    protected override void Awake()
    {
        base.Awake();
        ContinueBtn?.OnClick.AddListener(OnClickContinue);
        OtherBtn?.OnClick.AddListener(() => ShowForm(null));
        SignInBtn?.OnClick.AddListener(() => Submit("auth/local/signin"));
        CreateBtn?.OnClick.AddListener(() => Submit("auth/local/register"));
        CancelBtn?.OnClick.AddListener(() => Answer(ProviderResult.Cancel));
    }

    /// <summary>Shows the sheet for <paramref name="knownAccount"/> (with its stored <paramref name="refresh"/>
    /// secret) or the empty form; <paramref name="answer"/> receives the provider's answer.</summary>
    public void Begin(CloudRequests requests, string? knownAccount, string? refresh, Action<ProviderResult> answer)
    {
        CancelPending(); // an earlier opening still waiting is answered first
        _session++;
        _requests = requests;
        _refresh = refresh;
        _answer = answer;
        _busy = false;
        if (NameField != null) NameField.SetTextWithoutNotify(knownAccount ?? string.Empty);
        if (PasswordField != null) PasswordField.SetTextWithoutNotify(string.Empty);
        // Automated runs script what the player types: --config {"signInSheet": {"name": ..., "password": ...}}.
        if (LaunchSettings.Values[ScriptSetting] is JsonObject script)
        {
            if ((string?)script["name"] is { } n && NameField != null) NameField.SetTextWithoutNotify(n);
            if ((string?)script["password"] is { } pw && PasswordField != null) PasswordField.SetTextWithoutNotify(pw);
        }
        if (!string.IsNullOrEmpty(knownAccount) && !string.IsNullOrEmpty(refresh))
        {
            if (ContinueText != null) ContinueText.Value = Tables.Get<Localize>().GetFormat(World, "str_signin_continue", knownAccount);
            KvUtility.SetActiveCheck(KnownRoot, true);
            KvUtility.SetActiveCheck(FormRoot, false);
            Say(null);
        }
        else ShowForm(null);
    }

    private void ShowForm(string? messageKey)
    {
        KvUtility.SetActiveCheck(KnownRoot, false);
        KvUtility.SetActiveCheck(FormRoot, true);
        Say(messageKey);
    }

    private void Say(string? key)
    {
        if (MessageText == null) return;
        MessageText.Value = key == null ? string.Empty : Tables.Get<Localize>().GetString(World, key);
        KvUtility.SetActiveCheck(MessageText.GameObject, key != null);
    }

    private void SetBusy(bool busy)
    {
        _busy = busy;
        foreach (var b in new[] { ContinueBtn, OtherBtn, SignInBtn, CreateBtn })
            if (b != null) b.Interactable = !busy;
    }

    public void OnClickContinue()
    {
        if (_busy || _requests == null || string.IsNullOrEmpty(_refresh)) return;
        SetBusy(true);
        _requests.Send(HttpMethod.Post, "auth/local/refresh", new JsonObject { ["refresh"] = _refresh }, CloudRequests.NewDeadline()).OnDone(r =>
        {
            SetBusy(false);
            if (r.Ok && r.Body is JsonObject o && (string?)o["token"] is { Length: > 0 } token)
                Answer(new ProviderResult(true, false, (string?)o["name"], token, _refresh));
            else if (r.Outcome == ServicesOutcome.Failed && r.Status == 401)
                ShowForm("str_signin_wrong"); // the stored session has ended: sign in again
            else Answer(ProviderResult.Failure);
        });
    }

    private void Submit(string path)
    {
        if (_busy || _requests == null) return;
        var name = (NameField?.Text ?? string.Empty).Trim();
        var password = PasswordField?.Text ?? string.Empty;
        if (name.Length == 0 || password.Length < 6) { Say("str_signin_invalid"); return; }
        SetBusy(true);
        _requests.Send(HttpMethod.Post, path, new JsonObject { ["name"] = name, ["password"] = password }, CloudRequests.NewDeadline()).OnDone(r =>
        {
            SetBusy(false);
            if (r.Ok && r.Body is JsonObject o && (string?)o["token"] is { Length: > 0 } token)
            {
                if (PasswordField != null) PasswordField.SetTextWithoutNotify(string.Empty);
                Answer(new ProviderResult(true, false, (string?)o["name"] ?? name, token, (string?)o["refresh"]));
                return;
            }
            string? key = r.Outcome == ServicesOutcome.Failed
                ? r.Status switch { 401 => "str_signin_wrong", 429 => "str_signin_limited", 409 => "str_signin_taken", 400 => "str_signin_invalid", _ => null }
                : null;
            if (key != null) Say(key);
            else Answer(ProviderResult.Failure);
        });
    }

    private void Answer(ProviderResult result)
    {
        var answer = _answer;
        _answer = null;
        if (PasswordField != null) PasswordField.SetTextWithoutNotify(string.Empty);
        answer?.Invoke(result);
        if (GameObject.IsAlive && GameObject.ActiveSelf) Hide();
    }

    public override void Hide()
    {
        _hidingSession = _session;
        base.Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        // Closed without an answer (the close button): a cancel, unless the sheet was opened again meanwhile.
        if (_hidingSession == _session) CancelPending();
    }

    protected override void OnDestroy()
    {
        CancelPending();
        base.OnDestroy();
    }

    private void CancelPending()
    {
        var answer = _answer;
        _answer = null;
        answer?.Invoke(ProviderResult.Cancel);
    }
}
