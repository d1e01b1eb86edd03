// The engine keeps one current world per process (World.Current), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
