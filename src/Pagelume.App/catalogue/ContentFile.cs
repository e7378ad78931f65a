using Pagelume.App.content;

namespace Pagelume.App.catalogue;

/// <summary>One downloadable content file: where it comes from and where it is saved under the content root.</summary>
/// <param name="Url">The address from the catalogue (without the time suffix).</param>
/// <param name="Kind">How it is saved.</param>
/// <param name="Folder">The book folder for pictures and sounds; "" for target files, which lie in the content root.</param>
/// <param name="FileName">The saved name; for target files without the extension that the kind adds.</param>
public sealed record ContentFile(string Url, pagelumeConstants.ARFileType Kind, string Folder, string FileName)
{
    /// <summary>The path the file is saved at.</summary>
    public string LocalPath => Kind switch
    {
        pagelumeConstants.ARFileType.dat => ContentFiles.ContentRoot + "/" + FileName + ".dat",
        pagelumeConstants.ARFileType.xml => ContentFiles.ContentRoot + "/" + FileName + ".xml",
        _ => ContentFiles.ContentRoot + "/" + Folder + "/" + FileName,
    };

    /// <summary>Whether the file is half of a target file pair, which is checked and kept only together with its other half.</summary>
    public bool IsPairHalf => Kind is pagelumeConstants.ARFileType.dat or pagelumeConstants.ARFileType.xml;

    /// <summary>The pair this half belongs to: its address without the extension, and its saved name.</summary>
    public string PairKey => (IsPairHalf && Url.Length > 4 ? Url[..^4] : Url) + "\n" + FileName;

    /// <summary>Whether the file is on disk.</summary>
    public bool Exists => File.Exists(LocalPath);

    /// <summary>Whether the file is on disk with the size the catalogue gives for it (any size when it gives none).</summary>
    public bool IsPresent(ContentManifest? manifest)
    {
        try
        {
            var info = new FileInfo(LocalPath);
            return info.Exists && (manifest?.Find(Url) is not { Size: { } size } || info.Length == size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
