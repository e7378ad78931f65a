namespace Pagelume.App.Tests;

/// <summary>
/// The tests that run the app's screens or its start-up: they read and write the app's one
/// process-wide state (the selected book and unit, the start-up flags and notices, the update lists)
/// and reset it, so they take turns. Every other test runs beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AppSharedState
{
    /// <summary>The collection's name, for <c>[Collection]</c>.</summary>
    public const string Name = "App shared state";
}
