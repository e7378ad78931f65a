// Test classes run side by side; those on the app's process-wide state share one collection (AppSharedState).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
