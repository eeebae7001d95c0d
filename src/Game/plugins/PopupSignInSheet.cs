using System.Numerics;
using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The local account provider's sheet, standing where a platform shows its own sign-in screen. For an account
/// this folder knows: "Continue as NAME" (its stored session) or another account; otherwise the account name,
/// the password, Sign in, Create account and Cancel. Wrong passwords, a taken name or too many tries are said on
/// the sheet, which stays open; cancelling, closing or an unreachable provider ends it. The answer is given once.
/// </summary>
[UIPath("UI/Popup/PopupSignInSheet")]
public class PopupSignInSheet : CommonUIBase
{
    public GameObject? KnownRoot, FormRoot;
    public Button? ContinueBtn, OtherBtn, SignInBtn, CreateBtn, CancelBtn;
    public Text? ContinueText, MessageText;
    public InputField? NameField, PasswordField;

    /// <summary>The setting that fills the sheet's fields in automated runs.</summary>
    public const string ScriptSetting = "signInSheet";

    private CloudRequests? _requests;
    private string? _refresh;
    private Action<ProviderResult>? _answer;
    private bool _busy;
    private int _session, _hidingSession = -1;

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
            if (ContinueText != null) ContinueText.Value = LocalizeExtention.GetFormat("str_signin_continue", knownAccount);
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
        MessageText.Value = key == null ? string.Empty : LocalizeExtention.GetString(key);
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

    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupFrame<PopupSignInSheet>(parent, PanelSize, close: true, dim: 0.7f);
        PopupOption.Localized(title, "str_signin_title");
        ScreenKit.Image(p, "Badge", "Common_Circle", new Vector2(0, 300), new Vector2(140, 140), LobbyKit.Blue).RaycastTarget = false;
        ScreenKit.Image(p, "BadgeIcon", "Common_Icon_Crown", new Vector2(0, 304), new Vector2(84, 84)).RaycastTarget = false;

        var known = ScreenKit.Node(p, "KnownRoot", new Vector2(0, -60), new Vector2(800, 600));
        ui.KnownRoot = known;
        (ui.ContinueBtn, ui.ContinueText) = ScreenKit.Button(known.Transform, "ContinueBtn", "Common_Btn_Green", new Vector2(0, 60), new Vector2(680, 130));
        ui.ContinueText.FontSize = 44;
        var (other, otherLabel) = ScreenKit.Button(known.Transform, "OtherBtn", "Common_Btn_Blue", new Vector2(0, -100), new Vector2(560, 110));
        otherLabel.FontSize = 40;
        PopupOption.Localized(otherLabel, "str_signin_other");
        ui.OtherBtn = other;

        var form = ScreenKit.Node(p, "FormRoot", new Vector2(0, -60), new Vector2(800, 700));
        ui.FormRoot = form;
        ui.NameField = Field(form.Transform, "NameField", "str_signin_name", 230, masked: false);
        ui.PasswordField = Field(form.Transform, "PasswordField", "str_signin_password", 70, masked: true);
        var (signIn, signInLabel) = ScreenKit.Button(form.Transform, "SignInBtn", "Common_Btn_Green", new Vector2(-190, -110), new Vector2(360, 120));
        PopupOption.Localized(signInLabel, "str_login_btn");
        signInLabel.FontSize = 42;
        ui.SignInBtn = signIn;
        var (create, createLabel) = ScreenKit.Button(form.Transform, "CreateBtn", "Common_Btn_Blue", new Vector2(190, -110), new Vector2(360, 120));
        PopupOption.Localized(createLabel, "str_signin_create");
        createLabel.FontSize = 38;
        ui.CreateBtn = create;

        ui.MessageText = ScreenKit.Label(p, "Message", string.Empty, new Vector2(0, -300), new Vector2(800, 70), 38, color: Color.Hex("#FFB4A8"));
        var (cancel, cancelLabel) = ScreenKit.Button(p, "CancelBtn", "Common_Btn_Gray", new Vector2(0, -400), new Vector2(360, 110));
        PopupOption.Localized(cancelLabel, "str_cancel");
        cancelLabel.FontSize = 42;
        ui.CancelBtn = cancel;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    private static InputField Field(Transform parent, string name, string labelKey, float y, bool masked)
    {
        var label = ScreenKit.Label(parent, name + "Label", string.Empty, new Vector2(-265, y + 6), new Vector2(230, 70), 34, FontStyle.Bold);
        PopupOption.Localized(label, labelKey);
        var bg = ScreenKit.Image(parent, name, "Common_RoundBox", new Vector2(145, y), new Vector2(480, 96), Color.Hex("#0B1029"));
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.CharacterLimit = 64;
        field.Masked = masked;
        var text = ScreenKit.Label(bg.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(440, 80), 42, FontStyle.Bold);
        text.RichText = false;
        text.Wrap = false;
        text.RaycastTarget = false;
        field.TextComponent = text;
        return field;
    }
}
