namespace Kestavon.Desktop.Tests;

/// <summary>Tests that measure the whole process (its managed heap) run in this collection, after the parallel
/// ones and one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "Measures the process";
}
