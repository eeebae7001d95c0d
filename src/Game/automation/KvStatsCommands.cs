namespace Kestavon.Automation;

/// <summary>"startStats": begins a run of the sampler with a new file.</summary>
public sealed class KvStartStatsCommand : KvCommand<KvStartStatsParams, string>
{
    public KvStartStatsCommand(KvStartStatsParams p) : base(p) { }

    public override string Execute()
    {
        KvRunner.For(World).GameStats.Start();
        return "Ok";
    }
}

/// <summary>"stopStats": ends the run and answers the whole file.</summary>
public sealed class KvStopStatsCommand : KvCommand<KvStopStatsParams, string>
{
    public KvStopStatsCommand(KvStopStatsParams p) : base(p) { }

    public override string Execute()
    {
        var stats = KvRunner.For(World).GameStats;
        stats.Stop();
        return stats.Query(0);
    }
}

/// <summary>"queryStats": the file from <c>startIndex</c>.</summary>
public sealed class KvQueryStatsCommand : KvCommand<KvQueryStatsParams, string>
{
    public KvQueryStatsCommand(KvQueryStatsParams p) : base(p) { }

    public override string Execute() => KvRunner.For(World).GameStats.Query(CommandParams.startIndex);
}

/// <summary>"comment": adds the text to the open sample while statistics run; "Ok" in either case.</summary>
public sealed class KvCommentCommand : KvCommand<KvCommentParams, string>
{
    public KvCommentCommand(KvCommentParams p) : base(p) { }

    public override string Execute()
    {
        KvRunner.For(World).GameStats.SetComment(CommandParams.comment);
        return "Ok";
    }
}
