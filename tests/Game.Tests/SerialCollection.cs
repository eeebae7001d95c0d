namespace Kestavon.Tests;

/// <summary>Tests that measure something of the whole process or of their thread (allocated bytes, wall time of a
/// busy machine) run in this collection, after the parallel ones and one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Measures the process";
}
