// Lua states are used from one thread at a time; the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
