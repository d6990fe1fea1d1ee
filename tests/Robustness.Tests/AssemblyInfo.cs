// The game's singletons keep class-wide instances; one runtime at a time keeps every run on its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
