using System.Globalization;
using Pagelume.App.progress;
using Pagelume.App.run;
using Pagelume.Engine.Platform;

namespace Pagelume.App.screens.progress;

/// <summary>Writes the progress of every learner to a CSV file a spreadsheet opens.</summary>
public static class ProgressExport
{
    /// <summary>The folder exports go to under <paramref name="options"/>.</summary>
    public static string Target(AppOptions options)
    {
        if (!string.IsNullOrEmpty(options.ProgressFolder))
        {
            return options.ProgressFolder;
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        var parent = !string.IsNullOrEmpty(documents) && documents != home && Directory.Exists(documents) ? documents : home;
        return Path.Combine(parent, "Pagelume");
    }

    /// <summary>Writes the file (whole or not at all) into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(ProgressStore store, DateTimeOffset now, string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "pagelume-progress-" + now.ToLocalTime().ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".csv");
        var text = new StringWriter(CultureInfo.InvariantCulture);
        store.ExportCsv(text);
        // The mark tells spreadsheets the file is UTF-8, so macrons read right.
        AtomicFile.WriteAllText(path, "\uFEFF" + text);
        DebugLog.Write("Progress exported to " + path);
        return path;
    }
}
