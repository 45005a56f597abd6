// The runtime, the virtual input and the shooter settings are process-wide, so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
