// The engine is a process-wide singleton (one loop, one world): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
