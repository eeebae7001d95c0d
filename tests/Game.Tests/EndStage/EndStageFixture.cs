using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.EndStage;

/// <summary>The game booted as the program boots it, with stage 1-1 running and its first block on the castle.</summary>
public abstract class EndStageFixture : CoreFixture
{
    protected EndStageFixture()
    {
        Root = Boot();
        SettleLobby();
        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count == 1 && Castle.CastleTop != null, 600), "the first block never came");
        // No waves fight here: the cases decide when the castle falls and when the last enemy dies.
        Battle.StopAllCoroutines();
        Battle.EnemySpawner.Clear();
        User.Playerdata.RemainingEnemyCountProperty.Value = 1;
    }

    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;
    protected InGameBaseStage Stage => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null)!;
    protected InGameBattle Battle => Stage.Battle!;
    protected PlayerBlockGroup? Castle => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup;
    protected PlayerBlockGroup TheCastle => Castle!;
    protected KvMaxProp Ads => Root.PluginSystem.ADProp!;

    protected T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    protected static void Open(ContentsOpenSystem.ContentsOpenType type) => OpenContentAtFirstStage(type);

    /// <summary>Sets the design amounts of stage 1-1 (coins, jelly, gems).</summary>
    protected void SetStageAmounts(int coins, int jelly, int gems)
    {
        var row = Tables.Get<BlockChapterStageInfo>()!.GetData((1, 1))!;
        (row.stage_clear_gold_coin, row.stage_clear_card_coin, row.stage_clear_gem) = (coins, jelly, gems);
    }

    /// <summary>Fills the castle to <paramref name="count"/> blocks and lets them settle.</summary>
    protected void FillCastle(int count)
    {
        while (TheCastle.ActiveBlocks.Count < count) TheCastle.AddBlock(0, UpgradeTier.Rare);
        Host.StepFrames(40);
    }

    /// <summary>Destroys every block of the castle (the last one starts the lose sequence).</summary>
    protected void DestroyCastle()
    {
        foreach (var b in TheCastle.ActiveBlocks.ToList()) b.Damage(1e9f);
        Host.StepFrame();
    }

    /// <summary>Loses the stage and steps until the revival offer (or the failed result) is on screen.</summary>
    protected void LoseUntilPopup()
    {
        DestroyCastle();
        Assert.True(Host.StepUntil(() => Shown<PopupRevival>() != null || Shown<PopupStageResult>() != null, 400), "no popup after the loss");
        Host.StepFrames(20);
    }

    /// <summary>The death that brings the remaining enemies to 0 starts the win, as the enemies do.</summary>
    protected void KillLastEnemy()
    {
        var remaining = User.Playerdata.RemainingEnemyCountProperty;
        remaining.Value -= 1;
        if (remaining.Value <= 0) Root.StartCoroutine(Stage.GameWinSequence());
    }

    protected void Click(Button? button)
    {
        Assert.NotNull(button);
        button!.OnClick.Invoke();
    }
}
