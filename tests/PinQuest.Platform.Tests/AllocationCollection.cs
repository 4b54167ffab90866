namespace PinQuest.Platform.Tests;

/// <summary>
/// Allocation counts are taken per thread with <see cref="PinQuest.Tests.Shared.ThreadAllocations"/>; these tests
/// still run alone, so neighbours collecting all the time do not stretch the measured loops.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
