/*
 * Answers a request with a small JSON object, encoded in memory first so that its exact byte
 * length can be declared before the body is written.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pagelume.CatalogueServer;

/// <summary>The JSON error answer: {"error": "...", ...}.</summary>
internal static class JsonError
{
    public static Task WriteAsync(HttpResponse response, int status, string message, string? book = null)
    {
        var body = new JsonObject { ["error"] = message };
        if (book is not null)
        {
            // Limits the echoed value: 250 characters go out as the first 200.
            body["book"] = book.Length > 200 ? book[..200] : book;
        }
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(body.ToJsonString());
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }
}
