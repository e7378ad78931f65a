// The app's shared state is one per process, and the road tests run whole apps.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
