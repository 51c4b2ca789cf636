// Every test builds its own engine, whose instances live in that engine's registry, so the test classes
// run side by side (each class is its own collection) and share one game server (ServerFixture).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
