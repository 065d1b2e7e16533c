// The shared sound sources are class-wide, so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
