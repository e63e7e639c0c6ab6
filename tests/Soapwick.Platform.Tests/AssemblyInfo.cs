// The engine runtime is one per process (as in the program), so tests that boot it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
