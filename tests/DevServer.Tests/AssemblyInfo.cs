// Tests start real servers and some change process-wide settings; one at a time keeps them apart.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
