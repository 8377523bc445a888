// Game components keep class-wide references (the controller, the ad manager), so runs must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
