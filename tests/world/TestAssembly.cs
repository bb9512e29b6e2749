// The log goes to the registry's world and the reader's data folder is process-wide, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
