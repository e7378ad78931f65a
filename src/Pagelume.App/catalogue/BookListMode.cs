namespace Pagelume.App.catalogue;

/// <summary>How a book list answer is stored.</summary>
public enum BookListMode
{
    /// <summary>The shelf's first fill: the table was empty; known rows (a book listed twice) are refreshed.</summary>
    FirstFill,

    /// <summary>The shelf's check for updates: new books are inserted and their details fetched; known books only get the update mark.</summary>
    CheckForUpdates,

    /// <summary>The service component's plain refresh: every listed book is written as the server has it.</summary>
    ServiceRefresh,
}
