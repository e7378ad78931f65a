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

    /// <summary>Whether the file is on disk.</summary>
    public bool Exists => File.Exists(LocalPath);
}
