// The game keeps class-wide instances (one session manager, one overlay, one sound manager per run),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
