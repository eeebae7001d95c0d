using System.Numerics;
using Kestavon.Engine;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Battle;

/// <summary>The game booted as the program boots it, with the first stage started by the game scene and its first
/// block on the castle.</summary>
public abstract class BattleFixture : CoreFixture
{
    protected BattleFixture()
    {
        Root = Boot();
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count == 1 && Castle.CastleTop != null, 600), "the first block never came");
    }

    protected GameRoot Root { get; }
    protected UserDataSystem User => Root.UserData;
    protected InGameBaseStage Stage => InGameSystem.CurrentStage!;
    protected InGameBattle Battle => Stage.Battle!;
    protected PlayerBlockGroup? Castle => InGameSystem.CurrentBattle?.PlayerBlockGroup;
    protected PlayerBlockGroup TheCastle => Castle!;

    protected PlayerBlock BlockAt(int order) => TheCastle.ActiveBlocks.Single(b => b.BlockOrder == order);

    protected IEnumerable<int> Orders => TheCastle.ActiveBlocks.Select(b => b.BlockOrder).OrderBy(o => o);

    /// <summary>Adds blocks until the castle holds <paramref name="count"/>, then lets their spawn settle.</summary>
    protected void FillCastle(int count, int index = 0)
    {
        while (TheCastle.ActiveBlocks.Count < count) TheCastle.AddBlock(index, UpgradeTier.Rare);
        Host.StepFrames(40);
    }

    /// <summary>The screen point of a world point through the battle camera.</summary>
    protected Vector2 ScreenOf(Vector3 world)
    {
        var s = InGameSystem.CurrentMode!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    protected int MissingRowErrors(string table) => Logs.Count(l => l.Contains("design data: no " + table, StringComparison.Ordinal));
}
