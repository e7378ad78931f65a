using System.Globalization;

namespace Pagelume.Authoring.Publishing;

/// <summary>
/// Names of datasets, targets and content files. The camera splits dataset and target names at "_":
/// a unit dataset name has three parts whose third is the unit's position, a target name three parts
/// whose third is the unit's id; ids and recog names hold no "_" of their own.
/// </summary>
public static class Naming
{
    public const string TargetsFolder = "targets";

    /// <summary>Unit ids are the positions 1..N.</summary>
    public static string UnitId(int position) => Text(position);

    /// <summary>The book dataset of a unit: the book's recog, "_", the position (what the app looks up).</summary>
    public static string BookDataset(string recog, int position) => recog + "_" + Text(position);

    /// <summary>The unit dataset: "&lt;recog&gt;_Unit_&lt;position&gt;".</summary>
    public static string UnitDataset(string recog, int position) => recog + "_Unit_" + Text(position);

    /// <summary>The page target in a book dataset: "&lt;recog&gt;_Page_&lt;unit id&gt;".</summary>
    public static string PageTarget(string recog, int position) => recog + "_Page_" + UnitId(position);

    /// <summary>A word picture's target in a unit dataset: "Page&lt;position&gt;_&lt;word id&gt;_&lt;unit id&gt;".</summary>
    public static string WordTarget(int position, string wordId) => "Page" + Text(position) + "_" + wordId + "_" + UnitId(position);

    public static string CoverFile(string extension) => "book-cover" + extension;

    public static string InfoFile(string extension) => "book-info" + extension;

    public static string PictureFile(string wordId, string extension) => wordId + extension;

    public static string SoundFile(string wordId) => wordId + ".mp3";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
