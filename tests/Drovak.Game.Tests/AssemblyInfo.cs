// The long-lived game objects keep a static instance, so game tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
