[assembly: Xunit.TestCollectionOrderer("Kestavon.Tests.LongestFirstOrderer", "Kestavon.Game.Tests")]

namespace Kestavon.Tests;

/// <summary>Tests that measure something of the whole process or of their thread (allocated bytes, wall time of a
/// busy machine) run in this collection, after the parallel ones and one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Measures the process";
}

/// <summary>Tests that start the services program side by side would compete for the machine (password hashing,
/// databases) and run into their own short time-outs: they take turns in this collection, which runs beside the
/// others.</summary>
[CollectionDefinition(Name)]
public sealed class ServicesCollection
{
    public const string Name = "Starts the services";
}
