// Lua states are used from one thread at a time, and the demo servers listen on fixed ports: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
