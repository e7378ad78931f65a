/*
 * Answers three routes from one shared CatalogueStore: an HTML status page at the root, JSON at
 * the API path and files under the content prefix. Map wires the handlers once at start-up. The
 * first two call store.Read on each request, so a republished index shows up without a restart;
 * the content handler uses just the store's FilesRoot and looks at the disk itself. Requests reach
 * these handlers after FaultMiddleware, which may answer in their place or cut their output short.
 */
using System.Net.Mime;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Pagelume.CatalogueServer.Catalogue;
using Pagelume.CatalogueServer.Faults;

namespace Pagelume.CatalogueServer;

/// <summary>The server's three kinds of answer: the probe page, api.php and content files.</summary>
internal static class CatalogueEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    public static void Map(WebApplication app, CatalogueStore store, Action<string> log)
    {
        app.MapMethods("/", ["GET", "HEAD"], (HttpContext context) => ProbeAsync(context, store, log));
        app.MapGet(ApiQuery.ApiPath, (HttpContext context) => ApiAsync(context, store, log));
        // The catch-all parameter spans slashes, so nested folders arrive as one path; it is null
        // when nothing follows the prefix.
        app.MapMethods(CatalogueFolder.FilesUrlPrefix + "{**path}", ["GET", "HEAD"],
            (HttpContext context, string? path) => Content(context, store, path, log));
    }

    private static async Task ProbeAsync(HttpContext context, CatalogueStore store, Action<string> log)
    {
        // Stays "?" when the index can't be read, so the page still answers 200 and shows that the
        // server itself is up. A missing index takes this route too, as FileNotFoundException is
        // an IOException.
        var count = "?";
        try
        {
            count = store.Read().BookCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            log("catalogue unreadable: " + e.Message);
        }
        var html = "<!doctype html><html><head><meta charset=\"utf-8\"><title>Pagelume catalogue</title></head>"
            + $"<body><h1>Pagelume catalogue</h1><p>Books: {count}</p></body></html>\n";
        var bytes = Encoding.UTF8.GetBytes(html);
        context.Response.ContentType = MediaTypeNames.Text.Html + "; charset=utf-8";
        // Set before the HEAD check, so HEAD reports the same length as GET but sends no body.
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes);
        }
    }

    private static async Task ApiAsync(HttpContext context, CatalogueStore store, Action<string> log)
    {
        CatalogueSnapshot snapshot;
        try
        {
            snapshot = store.Read();
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            log("catalogue unreadable: " + e.Message);
            await JsonError.WriteAsync(context.Response, StatusCodes.Status500InternalServerError, "catalogue unreadable");
            return;
        }
        var baseAddress = new Uri(FaultMiddleware.BaseAddress(context.Request) + "/");
        var bookId = ApiQuery.BookId(context.Request.QueryString.Value);
        System.Text.Json.Nodes.JsonObject? answer;
        if (bookId is null)
        {
            answer = snapshot.BuildBookList(baseAddress);
        }
        else
        {
            // Null means the snapshot has no such book, which becomes a 404 rather than an empty
            // answer.
            answer = snapshot.BuildDetails(bookId, baseAddress);
            if (answer is null)
            {
                // Caps what a client can put in the log: a 200-character id is logged as its first
                // 80 characters plus "...".
                log("unknown book asked for: " + (bookId.Length > 80 ? bookId[..80] + "..." : bookId));
                await JsonError.WriteAsync(context.Response, StatusCodes.Status404NotFound, "unknown book", bookId);
                return;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(answer.ToJsonString());
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        context.Response.Headers.CacheControl = "no-store";
        await context.Response.Body.WriteAsync(bytes);
    }

    private static IResult Content(HttpContext context, CatalogueStore store, string? path, Action<string> log)
    {
        // A null here, from an empty path or one the resolver refuses, is logged and answered 404.
        // A file that is merely absent gets the same 404 without a log line.
        var full = path is null ? null : CatalogueFolder.ResolveContentPath(store.FilesRoot, path);
        if (full is null)
        {
            log("refused content path: " + (context.Request.Path.Value ?? ""));
            return Results.NotFound();
        }
        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return Results.NotFound();
        }
        if (!ContentTypes.TryGetContentType(info.Name, out var contentType))
        {
            contentType = MediaTypeNames.Application.Octet;
        }
        // Built from size and write time in hex, so the file needn't be read: 4096 bytes gives a
        // tag starting "1000-". Rewriting a file at the same size still changes the tag once its
        // write time differs.
        var tag = new EntityTagHeaderValue(
            $"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        // Clients may keep a copy but must revalidate it; an unchanged tag then costs a 304
        // instead of the whole file.
        context.Response.Headers.CacheControl = "no-cache";
        return Results.File(full, contentType, fileDownloadName: null,
            lastModified: info.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
    }

    /// <summary>
    /// Runs once for the static field. Requests share the provider, so its mappings must not change
    /// afterwards.
    /// </summary>
    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".dat"] = MediaTypeNames.Application.Octet;
        provider.Mappings[".xml"] = MediaTypeNames.Application.Xml;
        provider.Mappings[".mp3"] = "audio/mpeg";
        return provider;
    }
}
