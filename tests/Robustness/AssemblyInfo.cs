// Each run points the process's assets folder at its own damaged copy, so runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
