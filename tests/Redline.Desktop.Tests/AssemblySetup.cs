// Tests share static singletons and the engine's current runtime, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
