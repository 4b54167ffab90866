namespace PinQuest.Platform.Tests;

/// <summary>
/// Allocation counts are taken per thread, yet in a full parallel run a neighbouring test once made the measured
/// thread allocate (state shared across the process, filled or drained by the neighbour, is the likely cause).
/// These tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
