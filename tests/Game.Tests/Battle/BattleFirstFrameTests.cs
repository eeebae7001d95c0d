using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Lobby;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

/// <summary>What the first frame of a battle shows.</summary>
public class BattleFirstFrameTests : CoreFixture
{
    [Fact]
    public void TheCastleTopStandsFromTheBattlesFirstFrameAndStaysTheOnlyTop()
    {
        var root = Boot();
        SettleLobby();
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Host.StepFrames(1);
        var battle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!;
        Assert.True(battle.GameObject.ActiveInHierarchy, "the battle is not on the field yet");
        var castle = battle.PlayerBlockGroup!;
        Assert.True(castle.CastleTop != null && castle.CastleTop.GameObject.ActiveInHierarchy, "no castle on the battle's first frame");

        // The castle built after the start keeps that top: one top, the first block below it.
        var top = castle.CastleTop;
        Assert.True(Host.StepUntil(() => castle.ActiveBlocks.Count == 1, 600), "the first block never came");
        Assert.Same(top, castle.CastleTop);
        Assert.Single(castle.GameObject.GetComponentsInChildren<PlayerBlock_CastleTop>(true));
        Assert.Equal(1, top!.BlockOrder);
    }
}
