using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The lobby's five tabs, in the order of the bottom bar.</summary>
public enum HudBottomBtnType { Shop = 0, Blocks = 1, TRAINING = 2, CARD = 3, BATTLE = 4, Done = 5 }

/// <summary>One tab button of the lobby's bottom bar: a lock badge while its content is closed, a red-dot holder
/// while it is open, and the "Normal" / "Selected" looks.</summary>
public class HudBottomBtnComponent : Component
{
    internal HudBottomBtnType CurBtnType;
    /// <summary>Shown while the tab is not the selected one.</summary>
    internal GameObject? CloseObj;
    internal Button? SelectBtn;
    internal StateAnimator? Anim;
    /// <summary>The lock badge; also where the tab's unlock flight ends.</summary>
    internal GameObject? LockObj;
    internal GameObject? RedDotObj;
    public Action<HudBottomBtnType, bool>? ClickAction;

    private bool _bound;

    protected override void Awake() => BindClick();

    private void BindClick()
    {
        if (_bound || SelectBtn == null) return;
        SelectBtn.OnClick.AddListener(OnClick);
        _bound = true;
    }

    public void Set(Action<HudBottomBtnType, bool>? clickAction)
    {
        BindClick();
        ClickAction = clickAction;
    }

    public bool IsLocked => LockObj != null && LockObj.ActiveSelf;

    public void SetLocked(bool isLocked)
    {
        KvUtility.SetActiveCheck(LockObj, isLocked);
        KvUtility.SetActiveCheck(RedDotObj, !isLocked);
    }

    /// <summary>True: this tab is not the selected one.</summary>
    public void SetActive(bool isActive)
    {
        KvUtility.SetActiveCheck(CloseObj, isActive);
        Anim?.Play(isActive ? "Normal" : "Selected");
    }

    public void OnClick()
    {
        if (IsLocked || ClickAction == null) return;
        SoundPlayer.Instance?.PlaySound("btn");
        ClickAction(CurBtnType, false);
    }
}

/// <summary>One side icon of the battle page. The icons of the events fill in their own behaviour; the base shows
/// itself unless it waits for an unlock flight.</summary>
public class PageIconComponent : Component
{
    public PageIconType IconType;
    /// <summary>Set while an unlock flight is on its way to this icon: the icon stays hidden until it lands.</summary>
    internal bool IsWaitShow;

    public virtual void Init()
    {
        if (IsWaitShow) KvUtility.SetActiveCheck(GameObject, false);
    }

    /// <summary>Thrown items landed on the icon: it bumps and a "+n" pops over it.</summary>
    public void OnThrowSprite(int count)
    {
        Transform.DORewind();
        Transform.DOKill();
        Transform.DOScale(1.5f, 0.1f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        var at = Transform.Position;
        this.RegistryOrNull()?.EffectSystem.MultiPlay<LobbyIconCountEffect>(at, fx => fx.Show(at, count));
    }
}

/// <summary>A group of side icons: active exactly when one of its direct children is.</summary>
public class PageIconAreaComponent : Component
{
    public void Check()
    {
        bool any = false;
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf) { any = true; break; }
        KvUtility.SetActiveCheck(GameObject, any);
    }
}
