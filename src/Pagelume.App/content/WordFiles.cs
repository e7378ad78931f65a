using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// Where a word card finds its picture and its sound: the word's book folder under the content root,
/// under the file name of the address. Ids and names come from the catalogue, so each piece must be
/// one plain path segment; anything else finds no file.
/// </summary>
public static class WordFiles
{
    /// <summary>The picture of <paramref name="word"/>: content root/Pagelume_booksId/file name of img; "" without a picture.</summary>
    public static string PicturePath(words word)
    {
        if (string.IsNullOrEmpty(word.img))
        {
            return "";
        }

        return InBookFolder(word.booksId, fileNameExtractor.GetFileName(word.img));
    }

    /// <summary>The "file://" address of a card's sound; "" when the card has no sound.</summary>
    public static string SoundPath(string? soundFile, string? bookId)
    {
        if (string.IsNullOrEmpty(soundFile))
        {
            return "";
        }

        var path = InBookFolder(bookId, fileNameExtractor.GetFileName(soundFile));
        return path == "" ? "" : "file://" + path;
    }

    private static string InBookFolder(string? bookId, string fileName)
    {
        var folder = ContentFiles.BookFolderName(bookId);
        // File names keep their percent-escapes, and a "file://" request may read them unescaped:
        // both spellings must stay one segment.
        if (!ContentFiles.IsSafeSegment(folder) || !ContentFiles.IsSafeSegment(Unescaped(folder))
            || !ContentFiles.IsSafeSegment(fileName) || !ContentFiles.IsSafeSegment(Unescaped(fileName)))
        {
            DebugLog.Write("Refused content file name: " + folder + "/" + fileName);
            return "";
        }

        return ContentFiles.ContentRoot + "/" + folder + "/" + fileName;
    }

    private static string Unescaped(string name)
    {
        try
        {
            return Uri.UnescapeDataString(name);
        }
        catch (UriFormatException)
        {
            return "";
        }
    }
}
