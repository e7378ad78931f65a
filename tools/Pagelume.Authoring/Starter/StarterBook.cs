namespace Pagelume.Authoring.Starter;

/// <summary>A book for the starter assets: taken from a catalogue folder, downloaded or only listed.</summary>
public sealed record StarterBook(string CatalogueDirectory, string BookId, bool Downloaded);
