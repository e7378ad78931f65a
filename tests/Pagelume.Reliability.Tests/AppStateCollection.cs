namespace Pagelume.Reliability.Tests;

/// <summary>Tests that set the process-wide services and app state run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AppStateCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "app state";
}
