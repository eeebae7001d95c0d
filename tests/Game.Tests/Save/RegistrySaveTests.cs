using Kestavon.Engine;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Save;

/// <summary>The save as the registry of the real boot owns it.</summary>
public sealed class RegistrySaveTests : CoreFixture
{
    [Fact]
    public void TheRegistrysSaveWritesIntoItsOwnWorldsFolderWhileAnotherWorldIsTheRunningOne()
    {
        var root = Boot();
        var own = Host.World;
        string otherDir = Path.Combine(Dir, "other");
        var other = new HeadlessHost(); // its world is now the running one on this thread
        other.World.Local<ApplicationState>().DataFolder = new DataFolder(otherDir);
        try
        {
            Assert.Same(own.Local<ApplicationState>().DataFolder, root.UserData.Folder);
            root.UserData.Cash.Value = 77;
            Assert.True(root.UserData.SaveFile());
            Assert.True(File.Exists(Path.Combine(Dir, "Master.dat")));
            Assert.False(File.Exists(Path.Combine(otherDir, "Master.dat")));
        }
        finally
        {
            own.MakeCurrent();
        }
    }
}
