// The program under test and the engine it drives keep process-wide state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
