// The engine keeps one current world per process (like the game's class-wide singletons), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
