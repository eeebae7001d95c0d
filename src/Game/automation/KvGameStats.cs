using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Kestavon.Automation;

/// <summary>One received request as a sample records it.</summary>
public sealed class KvGameStatsCommandParams
{
    public string? messageId;
    public string? commandName;
}

/// <summary>The fifteen figures of one sample's maxima, minima or means.</summary>
public sealed class KvStatsParams
{
    public float allocatedMemory;
    public float reservedMemory;
    public float scriptMemory;
    public float fps;
    public float gcMemory;
    public float systemMemory;
    public float cpuTotalFrameTime;
    public float cpuMainThreadFrameTime;
    public float cpuRenderThreadFrameTime;
    public float gpuFrameTime;
    public float batchesCount;
    public float setPassCallsCount;
    public float trianglesCount;
    public float verticesCount;
    public float batteryTemperature;

    public void ToZero() => Fill(0f);
    public void ToMax() => Fill(float.MaxValue);

    private void Fill(float v) =>
        allocatedMemory = reservedMemory = scriptMemory = fps = gcMemory = systemMemory = cpuTotalFrameTime =
            cpuMainThreadFrameTime = cpuRenderThreadFrameTime = gpuFrameTime = batchesCount = setPassCallsCount =
                trianglesCount = verticesCount = batteryTemperature = v;
}

/// <summary>One sample of about a second: running maxima, minima and means, the requests and comments that arrived
/// while it was open, and the moment it closed.</summary>
public sealed class KvStats
{
    /// <summary>Longest comment kept; a longer one is cut there.</summary>
    public const int MaxCommentLength = 1000;

    public readonly KvStatsParams maxStats = new();
    public readonly KvStatsParams minStats = new();
    public readonly KvStatsParams avgStats = new();
    public readonly List<int> thermalStatusList = new();
    public readonly List<KvGameStatsCommandParams> commandParams = new();
    public readonly List<string> comments = new();
    public DateTime now = DateTime.MinValue;

    public KvStats()
    {
        maxStats.ToZero();
        avgStats.ToZero();
        minStats.ToMax();
    }

    public void AddCommandEvent(string? commandName, string? messageId) =>
        commandParams.Add(new KvGameStatsCommandParams { commandName = commandName, messageId = messageId });

    public void AddComment(string? comment)
    {
        var text = comment ?? string.Empty;
        comments.Add(text.Length > MaxCommentLength ? text[..MaxCommentLength] : text);
    }

    public void UpdateTime(DateTime when) => now = when;

    public const string TimeFormat = "yyyy-MM-dd_HH-mm-ss";

    public static string GetCsvColumns() =>
        "Time,Cmd,Msg,AllocatedMemoryMax,AllocatedMemoryMin,AllocatedMemoryAvg,ReservedMemoryMax,ReservedMemoryMin,ReservedMemoryAvg,"
        + "ScriptMemoryMax,ScriptMemoryMin,ScriptMemoryAvg,GcReservedMemoryMax,GcReservedMemoryMin,GcReservedMemoryAvg,"
        + "SystemMemoryMax,SystemMemoryMin,SystemMemoryAvg,FPSMax,FPSMin,FPSAvg,CPUTotalFrameTimeMax,CPUTotalFrameTimeMin,"
        + "CPUTotalFrameTimeAvg,CPUMainThreadFrameTimeMax,CPUMainThreadFrameTimeMin,CPUMainThreadFrameTimeAvg,"
        + "CPURenderThreadFrameTimeMax,CPURenderThreadFrameTimeMin,CPURenderThreadFrameTimeAvg,GPUFrameTimeMax,GPUFrameTimeMin,"
        + "GPUFrameTimeAvg,BatchesCountMax,BatchesCountMin,BatchesCountAvg,SetPassCallsCountMax,SetPassCallsCountMin,"
        + "SetPassCallsCountAvg,TrianglesCountMax,TrianglesCountMin,TrianglesCountAvg,VerticesCountMax,VerticesCountMin,"
        + "VerticesCountAvg,ThermalStatusMax,ThermalStatusMin,ThermalStatusMedian,BatteryTemperatureMax,BatteryTemperatureMin,"
        + "BatteryTemperatureAvg,Comment";

    /// <summary>The sample's line of the file (without its line feed): 52 columns, the numbers truncated to integers.</summary>
    public string ConvertToCsv()
    {
        var sb = new StringBuilder(320);
        sb.Append('"').Append(now.ToString(TimeFormat, CultureInfo.InvariantCulture)).Append("\",");
        sb.Append(Cell(string.Join(";", commandParams.Select(c => c.commandName ?? string.Empty)))).Append(',');
        sb.Append(Cell(string.Join(";", commandParams.Select(c => MessageIdHead(c.messageId))))).Append(',');
        Group(sb, s => s.allocatedMemory);
        Group(sb, s => s.reservedMemory);
        Group(sb, s => s.scriptMemory);
        Group(sb, s => s.gcMemory);
        Group(sb, s => s.systemMemory);
        Group(sb, s => s.fps);
        Group(sb, s => s.cpuTotalFrameTime);
        Group(sb, s => s.cpuMainThreadFrameTime);
        Group(sb, s => s.cpuRenderThreadFrameTime);
        Group(sb, s => s.gpuFrameTime);
        Group(sb, s => s.batchesCount);
        Group(sb, s => s.setPassCallsCount);
        Group(sb, s => s.trianglesCount);
        Group(sb, s => s.verticesCount);
        // No thermal readings are taken: a sample without readings reports -1.
        sb.Append("-1,-1,-1,");
        Group(sb, s => s.batteryTemperature);
        sb.Append(Cell(string.Join(";", comments)));
        return sb.ToString();
    }

    private void Group(StringBuilder sb, Func<KvStatsParams, float> of)
    {
        Number(sb, of(maxStats));
        Number(sb, of(minStats));
        Number(sb, of(avgStats));
    }

    private static void Number(StringBuilder sb, float v)
    {
        double t = Math.Truncate((double)v);
        sb.Append(double.IsFinite(t) ? ((long)Math.Clamp(t, long.MinValue, long.MaxValue)).ToString(CultureInfo.InvariantCulture) : "0").Append(',');
    }

    /// <summary>The part of a message id before its first "-".</summary>
    private static string MessageIdHead(string? id)
    {
        if (id == null) return string.Empty;
        int dash = id.IndexOf('-');
        return dash < 0 ? id : id[..dash];
    }

    /// <summary>A quoted CSV cell that stays one column on one line whatever the text holds: quotes are doubled, line
    /// breaks become blanks, and a text that a spreadsheet would read as a formula (= + - @) gets a leading '.</summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@') text = "'" + text;
        return "\"" + text.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ').Replace("\"", "\"\"") + "\"";
    }
}

/// <summary>
/// The driver's performance sampler: while running, it reads the frame's figures every frame into the open sample,
/// closes the sample once more than a second of unscaled time has passed, and appends closed samples to a CSV file in
/// "GameStats" of the data folder. Main thread only.
/// </summary>
public sealed class KvGameStats
{
    public const float StatsListSamplingInterval = 1.0f;
    public const int CsvFileUpdateCondition = 100;
    public const string FolderName = "GameStats";

    private readonly World _world;
    private readonly List<KvStats> statsList = new(CsvFileUpdateCondition);
    private KvStats stats = new();
    private int cycleCount;
    private float accDeltaTime;
    private bool isRunning;
    private readonly KvProfilerRecorders _recorders;

    public KvGameStats(World world)
    {
        _world = world;
        _recorders = new KvProfilerRecorders(world);
    }

    /// <summary>The local time; tests replace it.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public string? externalPath { get; private set; }
    public bool IsRunning => isRunning;

    public void Start()
    {
        var dir = Path.Combine(_world.Local<ApplicationState>().DataFolder.Root, FolderName);
        var stamp = Now().ToString(KvStats.TimeFormat, CultureInfo.InvariantCulture);
        externalPath = null;
        try
        {
            Directory.CreateDirectory(dir);
            // A second start within the same second gets a file of its own.
            var path = Path.Combine(dir, string.Format(CultureInfo.InvariantCulture, "{0}_{1}.csv", "stats", stamp));
            for (int n = 2; File.Exists(path); n++)
                path = Path.Combine(dir, string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}.csv", "stats", stamp, n));
            externalPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error appending to file: " + e.Message);
        }
        AppendCsvFile(KvStats.GetCsvColumns() + "\n");
        statsList.Clear();
        cycleCount = 0;
        accDeltaTime = 0;
        isRunning = true;
        stats = new KvStats();
        _recorders.Start();
        Log.Debug("KvGameStats Start");
    }

    public void Cycle() => Cycle(_world.Time.UnscaledDeltaTime);

    /// <summary>One frame of <paramref name="unscaledDelta"/> seconds.</summary>
    internal void Cycle(float unscaledDelta)
    {
        if (!isRunning) return;
        cycleCount++;
        accDeltaTime += unscaledDelta;
        UpdateStatus(unscaledDelta);
        if (accDeltaTime > StatsListSamplingInterval)
        {
            stats.UpdateTime(Now());
            statsList.Add(stats);
            cycleCount = 0;
            accDeltaTime = 0;
            stats = new KvStats();
        }
        if (cycleCount % CsvFileUpdateCondition == 0) FlushStatsList();
    }

    private void UpdateStatus(float unscaledDelta)
    {
        const float MiB = 1048576f;
        const float NsPerMs = 1000000f;
        var r = _recorders;
        r.Sample();
        int n = cycleCount;
        Fold(ref stats.maxStats.allocatedMemory, ref stats.minStats.allocatedMemory, ref stats.avgStats.allocatedMemory, r.AllocatedBytes / MiB, n);
        Fold(ref stats.maxStats.reservedMemory, ref stats.minStats.reservedMemory, ref stats.avgStats.reservedMemory, r.ReservedBytes / MiB, n);
        Fold(ref stats.maxStats.scriptMemory, ref stats.minStats.scriptMemory, ref stats.avgStats.scriptMemory, r.ScriptUsedBytes / MiB, n);
        short fps = unscaledDelta == 0 ? (short)0 : (short)Math.Clamp(Math.Round(1.0 / unscaledDelta, MidpointRounding.ToEven), short.MinValue, short.MaxValue);
        Fold(ref stats.maxStats.fps, ref stats.minStats.fps, ref stats.avgStats.fps, fps, n);
        Fold(ref stats.maxStats.gcMemory, ref stats.minStats.gcMemory, ref stats.avgStats.gcMemory, r.GcReservedBytes / MiB, n);
        Fold(ref stats.maxStats.systemMemory, ref stats.minStats.systemMemory, ref stats.avgStats.systemMemory, r.SystemUsedBytes / MiB, n);
        Fold(ref stats.maxStats.cpuTotalFrameTime, ref stats.minStats.cpuTotalFrameTime, ref stats.avgStats.cpuTotalFrameTime, r.CpuTotalNs / NsPerMs, n);
        Fold(ref stats.maxStats.cpuMainThreadFrameTime, ref stats.minStats.cpuMainThreadFrameTime, ref stats.avgStats.cpuMainThreadFrameTime, r.CpuMainThreadNs / NsPerMs, n);
        Fold(ref stats.maxStats.cpuRenderThreadFrameTime, ref stats.minStats.cpuRenderThreadFrameTime, ref stats.avgStats.cpuRenderThreadFrameTime, r.CpuRenderThreadNs / NsPerMs, n);
        Fold(ref stats.maxStats.gpuFrameTime, ref stats.minStats.gpuFrameTime, ref stats.avgStats.gpuFrameTime, r.GpuNs / NsPerMs, n);
        Fold(ref stats.maxStats.batchesCount, ref stats.minStats.batchesCount, ref stats.avgStats.batchesCount, r.Batches, n);
        Fold(ref stats.maxStats.setPassCallsCount, ref stats.minStats.setPassCallsCount, ref stats.avgStats.setPassCallsCount, r.SetPassCalls, n);
        Fold(ref stats.maxStats.trianglesCount, ref stats.minStats.trianglesCount, ref stats.avgStats.trianglesCount, r.Triangles, n);
        Fold(ref stats.maxStats.verticesCount, ref stats.minStats.verticesCount, ref stats.avgStats.verticesCount, r.Vertices, n);
        Fold(ref stats.maxStats.batteryTemperature, ref stats.minStats.batteryTemperature, ref stats.avgStats.batteryTemperature, 0f, n);
    }

    private static void Fold(ref float max, ref float min, ref float avg, float v, int n)
    {
        if (v > max) max = v;
        if (v < min) min = v;
        avg = (avg * (n - 1) + v) / n;
    }

    /// <summary>Appends the closed samples to the file.</summary>
    public void FlushStatsList()
    {
        if (statsList.Count == 0) return;
        var sb = new StringBuilder(statsList.Count * 320);
        foreach (var s in statsList) sb.Append(s.ConvertToCsv()).Append('\n');
        AppendCsvFile(sb.ToString());
        statsList.Clear();
    }

    private void AppendCsvFile(string text)
    {
        try
        {
            if (externalPath == null) throw new IOException("no statistics file could be made");
            File.AppendAllText(externalPath, text, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error appending to file: " + e.Message);
        }
    }

    /// <summary>The file's whole text from index 0 or 1; from 2 on, the header and the file's lines from that index.</summary>
    public string Query(int startIndex)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Query startIndex: {0}", startIndex));
        FlushStatsList();
        try
        {
            if (externalPath == null) throw new FileNotFoundException("no statistics have been started");
            if (startIndex < 2) return File.ReadAllText(externalPath, Encoding.UTF8);
            var lines = File.ReadAllLines(externalPath, Encoding.UTF8);
            var sb = new StringBuilder();
            sb.Append(KvStats.GetCsvColumns()).Append('\n');
            for (int i = startIndex; i < lines.Length; i++) sb.Append(lines[i]).Append('\n');
            return sb.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error reading file: " + e.Message);
            return string.Empty;
        }
    }

    public void Stop()
    {
        FlushStatsList();
        isRunning = false;
        _recorders.Stop();
        Log.Debug("KvGameStats Stop");
    }

    /// <summary>Records a received request in the open sample while sampling runs.</summary>
    public void SetCommandEvent(KvCommandParams request)
    {
        if (isRunning) stats.AddCommandEvent(request.commandName, request.messageId);
    }

    /// <summary>Records a comment in the open sample while sampling runs.</summary>
    public void SetComment(string? comment)
    {
        if (isRunning) stats.AddComment(comment);
    }
}

/// <summary>
/// The ten counters the sampler reads each frame, each keeping its last value: the process's working set, the
/// managed heap's figures, the host's frame times and its draw counts. Figures that only change at a collection
/// are read again only after one; the working set is read from /proc without allocating where it exists.
/// </summary>
internal sealed class KvProfilerRecorders : IDisposable
{
    private readonly World _world;
    private int _lastCollections = -1;
    private SafeFileHandle? _statm;
    private readonly byte[] _statmBuffer = new byte[128];
    private static readonly long PageSize = Environment.SystemPageSize;

    public KvProfilerRecorders(World world) { _world = world; }

    public long SystemUsedBytes, GcReservedBytes, AllocatedBytes, ReservedBytes, ScriptUsedBytes;
    public long CpuTotalNs, CpuMainThreadNs, CpuRenderThreadNs, GpuNs;
    public int Batches, SetPassCalls, Triangles, Vertices;

    public void Start()
    {
        Stop();
        _lastCollections = -1;
        try
        {
            if (File.Exists("/proc/self/statm")) _statm = File.OpenHandle("/proc/self/statm", FileMode.Open, FileAccess.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _statm = null; }
    }

    public void Stop()
    {
        _statm?.Dispose();
        _statm = null;
    }

    public void Dispose() => Stop();

    public void Sample()
    {
        int collections = GC.CollectionCount(0);
        if (collections != _lastCollections)
        {
            _lastCollections = collections;
            var info = GC.GetGCMemoryInfo();
            GcReservedBytes = info.TotalCommittedBytes;
            ReservedBytes = info.TotalCommittedBytes;
            ScriptUsedBytes = Math.Max(0, info.HeapSizeBytes - info.FragmentedBytes);
        }
        AllocatedBytes = GC.GetTotalMemory(false);
        SystemUsedBytes = WorkingSet();
        var m = _world.HostMetrics;
        CpuTotalNs = m.FrameWallNs;
        CpuMainThreadNs = m.UpdateNs + m.DrawNs;
        CpuRenderThreadNs = m.RenderThreadNs;
        GpuNs = m.GpuNs;
        Batches = m.DrawCalls;
        SetPassCalls = m.TextureSwitches;
        Triangles = m.Triangles;
        Vertices = m.Vertices;
    }

    /// <summary>Resident pages × page size from /proc/self/statm (its second number), else the runtime's figure.</summary>
    private long WorkingSet()
    {
        if (_statm != null)
        {
            try
            {
                int n = RandomAccess.Read(_statm, _statmBuffer, 0);
                int i = 0;
                while (i < n && _statmBuffer[i] != ' ') i++;
                i++;
                long pages = 0;
                bool any = false;
                for (; i < n && _statmBuffer[i] is >= (byte)'0' and <= (byte)'9'; i++)
                {
                    pages = pages * 10 + (_statmBuffer[i] - '0');
                    any = true;
                }
                if (any) return pages * PageSize;
            }
            catch (IOException) { }
        }
        return Environment.WorkingSet;
    }
}

public sealed partial class KvRunner
{
    private KvGameStats? _gameStats;

    /// <summary>The performance sampler, stepped once per frame after the reply queue.</summary>
    public KvGameStats GameStats => _gameStats ??= new KvGameStats(World);
}
