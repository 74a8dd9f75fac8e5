// Tests share the current engine host and the main-thread synchronization context.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
