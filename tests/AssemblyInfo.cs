using Xunit;

// The engine and the SDK keep process-wide state (the current runtime, singletons),
// so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
