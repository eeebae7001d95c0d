using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Rewards;

/// <summary>Records every popup the lobby queue opens; closes them only when told.</summary>
public sealed class RecordingOpener : ILobbyPopupOpener
{
    public List<LobbyPopupRequest> Opened { get; } = new();
    public List<(PageIconType icon, int count)> Thrown { get; } = new();
    public bool BattlePageExists { get; set; }
    public bool BattlePageShown { get; set; }
    public AnimationCurve? HudSpriteEffectScaleCurve => null;
    public Transform? Icon { get; set; }

    public IEnumerable<LobbyPopup> Names => Opened.Select(r => r.Popup);

    public void Open(LobbyPopupRequest request)
    {
        Opened.Add(request);
        request.OnLoaded?.Invoke();
    }

    public bool IsOpen(LobbyPopup popup) => Opened.Any(r => r.Popup == popup) && !_hidden.Contains(popup);
    private readonly HashSet<LobbyPopup> _hidden = new();

    public void Hide(LobbyPopup popup)
    {
        _hidden.Add(popup);
        Opened.Last(r => r.Popup == popup).OnClosed?.Invoke();
    }

    /// <summary>Closes the last opened popup as the player would: its close callback, or the queue step a
    /// self-advancing popup makes when it hides.</summary>
    public void CloseLast()
    {
        var r = Opened[^1];
        if (r.OnClosed != null) r.OnClosed();
        else if (r.AdvancesQueueOnHide) GameRoot.Instance.ActionQueueSystem.NextAction();
    }

    public Transform? GetIconNode(PageIconType icon) => Icon;
    public void OnThrowSprite(PageIconType icon, int count) => Thrown.Add((icon, count));
    public void TreasureHunterCheckChanged(Action onFinish) => onFinish();
    public void UpdateFreecash() { }
}

/// <summary>A booted game with a recording popup opener and a fixed game clock.</summary>
public abstract class RewardFixture : CoreFixture, IDisposable
{
    protected RewardFixture()
    {
        WorldServices.LobbyPopups = Opener;
        Root = Boot();
        SettleLobby();
        WorldServices.Random = new Random(7);
    }

    protected RecordingOpener Opener { get; } = new();
    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;

    /// <summary>Sets the game clock to <paramref name="now"/> (the clock adds real time since start-up).</summary>
    protected void SetNow(DateTime now) => Clock.StandardTime = now.AddSeconds(-Host.World.Time.RealtimeSinceStartup);

    protected static void SetDefine(string key, int value) => Assert.True(Tables.Get<Define>()!.SetChangeDefineValue(key, value));

    /// <summary>Opens exactly <paramref name="types"/> for the loaded save (stage 1-1 of a new save), by moving
    /// their ContentsOpen rows to the first stage and every other row out of reach.</summary>
    protected void Open(params ContentsOpenSystem.ContentsOpenType[] types)
    {
        foreach (var row in Tables.Get<ContentsOpen>()!.DataList)
        {
            bool open = types.Contains((ContentsOpenSystem.ContentsOpenType)row.idx);
            (row.chapter, row.stage, row.enter, row.streak_fail) = open ? (1, 1, 0, 0) : (99, 1, 0, 0);
        }
    }

    /// <summary>A running battle scene object and a shown top bar with icons at known places.</summary>
    protected HudCurrencyTop ShowTopBar()
    {
        var mode = new GameObject("InGame").AddComponent<InGameMode>();
        Root.InGameSystem.CurInGame = mode;
        var go = new GameObject("HudCurrencyTop", Root.MainUITrans, rectTransform: true);
        var top = go.AddComponent<HudCurrencyTop>();
        Transform Icon(string name, float x)
        {
            var t = new GameObject(name, go.Transform, rectTransform: true).Transform;
            t.Position = new Vector3(x, 1850, 0);
            return t;
        }
        top.SilverCoinIconTr = Icon("Silver", 200);
        top.JellyIconTr = Icon("Jelly", 500);
        top.EnergyIconTr = Icon("Energy", 800);
        top.AdTicketIconTr = Icon("Ticket", 950);
        Root.CurrencyTop = top;
        return top;
    }
}
