// the game keeps its managers in static fields, so game tests must not run side by side
[assembly: CollectionBehavior(DisableTestParallelization = true)]
