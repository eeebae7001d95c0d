using Google.FlatBuffers;
using Kestavon.Engine;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Tests.Save;

/// <summary>A fresh data folder, a headless world for the frame time, captured log lines and analytics.</summary>
public abstract class SaveFixture : IDisposable
{
    private readonly LogCapture _log = new();

    protected SaveFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "kestavon-save-tests", Guid.NewGuid().ToString("N"));
        Folder = new DataFolder(Dir);
        Host = new HeadlessHost();
        Host.World.Local<AnalyticsState>().WriteToFile = false;
        Links = new UserDataLinks { GetCurTime = () => Now, GetUUID = () => 4242 };
    }

    protected string Dir { get; }
    protected DataFolder Folder { get; }
    protected HeadlessHost Host { get; }
    protected IReadOnlyList<string> Logs => _log.Lines;
    protected UserDataLinks Links { get; }
    protected DateTime Now { get; set; } = new(2024, 5, 6, 7, 8, 9);

    protected UserDataSystem NewSystem() => new(Folder, Links, Host.World);

    protected UserDataSystem Loaded()
    {
        var u = NewSystem();
        u.Load();
        return u;
    }

    protected string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>One frame of the game loop with the save step in it.</summary>
    protected void Frame(UserDataSystem u, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.StepFrame();
            u.Update();
        }
    }

    /// <summary>The app's analytics events as sent once (the in-memory sink records one copy per sink).</summary>
    protected List<AnalyticsEvent> Events(string? name = null) =>
        Host.World.Local<AnalyticsState>().Memory.Where(e => e.Sink == KvAnalyticsProp.Sinks[0] && (name == null || e.Name == name)).ToList();

    /// <summary>Whether a slot of the root table is stored in a buffer (read from the vtable directly).</summary>
    protected static bool RootSlotPresent(byte[] bytes, int slot)
    {
        var bb = new ByteBuffer(bytes);
        int table = bb.GetInt(0);
        int vtable = table - bb.GetInt(table);
        int vsize = bb.GetShort(vtable);
        int entry = 4 + 2 * slot;
        return entry < vsize && bb.GetShort(vtable + entry) != 0;
    }

    public virtual void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
