// The runtime keeps process-wide state (its single runtime object, the logger's switches),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
