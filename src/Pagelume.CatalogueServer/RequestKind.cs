namespace Pagelume.CatalogueServer;

/// <summary>What a request asks the server for; fault rules can be limited to one kind.</summary>
public enum RequestKind
{
    Probe,
    BookList,
    BookDetails,
    Content,
    Other,
}
