// The library keeps static state, the engine host is process-wide, and the kill test wants the
// machine to itself: cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
