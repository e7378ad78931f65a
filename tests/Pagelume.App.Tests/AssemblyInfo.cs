// The app's shared state (stored settings, paths, start-up flags) is static, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
