/*
 * Runs a first start without any save in the folder and checks the file it leaves, first as raw
 * FlatBuffers data and then through a second UserDataSystem. The world's ApplicationState supplies
 * the folder, so it is set before the system is built.
 */
using Google.FlatBuffers;
using Kestavon.Data;
using Kestavon.Engine;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

public class HeadlessStartTests : SaveFixture
{
    private sealed class SaveStep(UserDataSystem u) : IFrameSystem
    {
        public void Tick(World world, FramePhase phase)
        {
            // Tick is called with a phase, and reacting to this one alone gives a single Update
            // per frame, after the game's own updates.
            if (phase == FramePhase.AfterUpdate) u.Update();
        }
    }

    [Fact]
    public void AFirstStartInTheApplicationDataFolderLeavesANewPlayerSaveThatLoadsAgain()
    {
        Host.World.Local<ApplicationState>().DataFolder = Folder;
        var u = new UserDataSystem(world: Host.World);
        u.Load();
        Host.World.AddSystem(new SaveStep(u));
        u.Save(false);
        // Save is only requested above; the stepped frames drive Update, and the file is read
        // after six seconds of them.
        Host.StepSeconds(6);

        Assert.Equal(PathOf("Master.dat"), u.GetSaveFilePath());
        Assert.Equal(PathOf("Master.dat.backup"), u.GetBackUpSaveFilePath(UserDataSystem.RestoreSlotSuffix));
        var bytes = File.ReadAllBytes(u.GetSaveFilePath());
        Assert.True(new Verifier(new ByteBuffer(bytes)).VerifyBuffer(null, false, UserDataVerify.Verify));
        var root = UserData.GetRootAsUserData(new ByteBuffer(bytes));
        Assert.Equal((1, 1, 0, 0, -1, 1), (root.Stageidx, root.Chapteridx, root.Energy, root.Cash, root.Abtestvalue, root.Playerdata!.Value.Playerlevel));
        Assert.Equal("Player", root.Playerdata.Value.Playername);
        Assert.Equal(1, root.Trainingdatagroup!.Value.Level);

        // A separate instance shares no values with the first, so what it holds must come from the
        // file or from its own load.
        var again = new UserDataSystem(world: Host.World);
        again.Load();
        Assert.False(again.LoadFailed);
        Assert.Equal(DataState.Main, again.DataState);
        Assert.NotEqual(0, again.UUID); // none was stored: the load made one
        Assert.Equal(0, again.Energy.Value);
    }
}
