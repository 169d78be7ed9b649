// Tests share the engine's static state (scene, time, log), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
