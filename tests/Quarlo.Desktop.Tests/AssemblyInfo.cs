// Raylib keeps one window and one sound device per process: tests that touch them run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
