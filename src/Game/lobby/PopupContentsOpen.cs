using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The unlock pop-up: a content's icon appears in the middle of the screen, then flies to its target.</summary>
[UIPath("UI/Popup/ContentsOpen")]
public partial class PopupContentsOpen : CommonUIBase
{
    internal Image? contentsIcon;
    /// <summary>The title: what opens, in the player's language.</summary>
    internal Text? titleText;
    /// <summary>States "Init" (the icon pops in, then "Idle" starts the flight) and "Hide" (the backdrop fades).</summary>
    internal StateAnimator? ani;
    public Action? endCallback;
    public Transform? targetRect;

    private Vector3 _iconScale = Vector3.One;

    protected override void Awake()
    {
        base.Awake();
        if (contentsIcon != null) _iconScale = contentsIcon.Transform.LocalScale;
        if (ani != null) ani.StateEntered += s => { if (s == "Idle") MoveTarget(); };
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        if (contentsIcon != null) contentsIcon.Transform.LocalScale = _iconScale;
        ani?.Play("Init");
    }

    public void Set(int contentsOpenIdx, Transform? target, Action? onCallback)
    {
        SoundPlayer.Instance?.PlaySound("effect_content_open");
        targetRect = target;
        endCallback = onCallback;
        var row = Tables.Get<ContentsOpen>()?.GetData(contentsOpenIdx);
        if (titleText != null) LocalizeString.Attach(titleText, string.IsNullOrEmpty(row?.name) ? "str_open" : row.name);
        if (contentsIcon == null) return;
        if (row != null) contentsIcon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, row.img) ?? contentsIcon.Sprite;
        var mode = this.RegistryOrNull()?.InGameSystem.CurInGame;
        var screen = GameObject.World.Screen;
        contentsIcon.Transform.Position = mode != null
            ? new Vector3(mode.CamPixelWidth / 2f, mode.CamPixelHeight / 2f, 0)
            : new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
    }

    /// <summary>Fades the backdrop and flies the icon to the target in one second of game time; on arrival the
    /// callback runs once and the pop-up hides.</summary>
    public void MoveTarget()
    {
        ani?.Play("Hide");
        if (contentsIcon == null)
        {
            Arrive();
            return;
        }
        var icon = contentsIcon.Transform;
        var end = targetRect != null && targetRect.GameObject.IsAlive ? targetRect.Position : icon.Position;
        icon.DOKill();
        icon.DOMove(new Vector3(end.X, end.Y, 0), 1f).SetEase(Ease.InExpo).OnComplete(Arrive);
        icon.DOScale(_iconScale * 0.45f, 1f).SetEase(Ease.InQuad);
    }

    private void Arrive()
    {
        var callback = endCallback;
        endCallback = null;
        callback?.Invoke();
        Hide();
    }
}
