namespace Pagelume.Distribution.Tests.Packaging;

/// <summary>Publishes share the projects' restore files, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublishCollection
{
    public const string Name = "publishes";
}
