using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Platform.Web;
using Pagelume.Engine.Timing;

namespace Pagelume.App.catalogue;

/// <summary>
/// One content file fetched the safe way, all of it on a worker: streamed into its partial file in
/// the downloads folder (resuming a cut one), checked (<see cref="ContentCheck"/>), then renamed
/// into place. A target pair half is only fetched and checked for size: its pair is checked and
/// placed once both halves are in (<see cref="PairAssembly"/>). A stepped task waits on it.
/// </summary>
public sealed class ContentFetch : IYieldInstruction
{
    private readonly string contentRoot;

    private ContentFetch(Stage stage, ContentFile file, string partialPath, string localPath, string contentRoot)
    {
        Stage = stage;
        this.contentRoot = contentRoot;
        File = file;
        PartialPath = partialPath;
        LocalPath = localPath;
    }

    /// <summary>The file.</summary>
    public ContentFile File { get; }

    /// <summary>The stage whose main thread notices the end.</summary>
    public Stage Stage { get; }

    /// <summary>Its partial file in the downloads folder.</summary>
    public string PartialPath { get; }

    /// <summary>The content root it is kept under.</summary>
    public string ContentRoot => contentRoot;

    /// <summary>Where it is kept.</summary>
    public string LocalPath { get; }

    /// <summary>True once the end has been noticed on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Null on success; else why the file was not kept (the file on disk, if any, is as it was).</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received for this file, over the network.</summary>
    public long BytesMoved { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    /// <summary>Starts fetching <paramref name="file"/>; call on the main thread of <paramref name="stage"/>, which notices its end.</summary>
    public static ContentFetch Start(Stage stage, ContentFile file, ContentManifestEntry? expected)
    {
        var fetch = new ContentFetch(stage, file, IncomingFiles.PartialPathFor(file), file.LocalPath, ContentFiles.ContentRoot);
        var folder = IncomingFiles.Folder;
        var url = file.Url + CatalogueRequests.TimeSuffix(stage);
        var queue = stage.MainThread;

        // The worker writes under this run's content root: the ambient services flow into the task.
        _ = Task.Run(async () =>
        {
            string? error;
            long moved = 0;
            try
            {
                (error, moved) = await fetch.RunAsync(folder, url, expected).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "Save Error:" + e.Message;
            }

            if (error is not null)
            {
                DebugLog.Write("Download Error:" + error + ":" + file.Url);
            }

            queue.Post(() =>
            {
                fetch.Error = error;
                fetch.BytesMoved = moved;
                fetch.IsDone = true;
            });
        });
        return fetch;
    }

    private async Task<(string? Error, long Moved)> RunAsync(string folder, string url, ContentManifestEntry? expected)
    {
        if (!IncomingFiles.Ensure(folder))
        {
            return ("the downloads folder cannot be used", 0);
        }

        var result = await FileDownload.RunAsync(url, PartialPath, CatalogueRequests.MaxFileBytes, CatalogueRequests.FileTimeoutSeconds).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            return (result.Error + (result.Length > 0 ? " (kept " + result.Length + " bytes to resume)" : ""), result.BytesMoved);
        }

        if (ContentCheck.Refusal(File, PartialPath, expected) is { } refusal)
        {
            FileDownload.Discard(PartialPath);
            return (refusal, result.BytesMoved);
        }

        if (!File.IsPairHalf && !IncomingFiles.Place(PartialPath, LocalPath, contentRoot))
        {
            FileDownload.Discard(PartialPath);
            return ("refused destination", result.BytesMoved);
        }

        return (null, result.BytesMoved);
    }
}
