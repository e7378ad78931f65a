using static Pagelume.App.content.pagelumeConstants;

namespace Pagelume.App.content.transfer;

/// <summary>One file of a book on the device: its path under the content root ("/" separators) and its kind.</summary>
public sealed record BookFile(string Path, ARFileType Kind);
