// Game code keeps class-wide single instances and the engine is reached through Engine.Current.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
