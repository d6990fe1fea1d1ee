// GameManager keeps a class-wide instance; tests run one at a time so none sees another's runtime.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
