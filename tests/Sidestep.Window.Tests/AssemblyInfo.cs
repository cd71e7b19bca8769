// The window library is one native, process-wide instance: tests that open a window must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
