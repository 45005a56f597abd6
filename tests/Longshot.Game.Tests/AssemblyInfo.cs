// The game keeps process-wide state (preferences, the runtime, GameManager, the campaigns), so
// test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
