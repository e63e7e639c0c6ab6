// Each test starts its own server; one at a time keeps the machine's ports and files calm.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
