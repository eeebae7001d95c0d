using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.Tests.Lobby;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Events;

/// <summary>The real boot in the lobby at stage 1-6 with the slot machine open, its tab selected on the Blocks page.</summary>
public abstract class SlotMachineFixture : LobbyFixture
{
    protected SlotMachineFixture()
    {
        Open(C.SlotMachine, C.BlockOpen);
        User.Chapteridx = 1;
        User.Stageidx.Value = 6;
        Shell.UpdateButtonLock();
    }

    /// <summary>The Blocks page of the running boot (the latest after a relaunch).</summary>
    protected PageLobbyBlock BlocksPage => GameRoot.Instance.UISystem.GetUI<PageLobbyBlock>()!;

    /// <summary>Opens the Blocks tab and taps its slot-machine tab; answers the machine.</summary>
    protected SlotMachine OpenSlotMachine()
    {
        GameRoot.Instance.UISystem.GetUI<HUDTotal>()!.OpenPage(HudBottomBtnType.Blocks, true);
        Host.StepSeconds(0.6);
        BlocksPage.SlotmachineTabButton!.Press();
        Host.StepFrames(2);
        return BlocksPage.SlotMachine!;
    }

    /// <summary>Steps until the spin under way has ended (input back).</summary>
    protected void FinishSpin(SlotMachine sm, double maxSeconds = 120)
    {
        int frames = (int)(maxSeconds / HeadlessHost.Step);
        Assert.True(Host.StepUntil(() => !sm.IsSpinning, frames), "the spin did not end");
    }

    protected void CloseTopPopups()
    {
        Root.UISystem.CloseUI<PopupSlotMachineBlockLevelUp>();
        Root.UISystem.CloseUI<PopupSlotmachineLuckyJackpotAd>();
        Root.UISystem.CloseUI<PopupSlotMachineBlockInfo>();
        Host.StepSeconds(0.4);
    }

    protected static bool Shows<T>(GameRoot root) where T : UIBase => root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf;
}
