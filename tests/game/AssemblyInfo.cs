// The tests share the engine's current host and the singletons' registrations.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
