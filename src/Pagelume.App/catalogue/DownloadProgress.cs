namespace Pagelume.App.catalogue;

/// <summary>Where a running download is, for the shelf to show in its own words: the book and its part (unit) i of n, from 1.</summary>
/// <param name="BookId">The book's id.</param>
/// <param name="BookName">The book's title.</param>
/// <param name="Part">The unit being fetched, counted from 1.</param>
/// <param name="Parts">How many units the book has.</param>
public sealed record DownloadProgress(string BookId, string BookName, int Part, int Parts);
