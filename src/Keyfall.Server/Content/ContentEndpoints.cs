using Keyfall.Server.Http;

namespace Keyfall.Server.Content;

/// <summary>GET /content/{path}: files of the content folder with their tag, length, ranges and types.</summary>
internal static class ContentEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapMethods("/content/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, Serve);
    }

    private static IResult Serve(HttpContext context, ContentFiles files)
    {
        // The raw path keeps "%2F" encoded: such a part is refused, never read as a folder.
        var raw = context.Request.Path.Value ?? "";
        var relative = raw.StartsWith("/content/", StringComparison.Ordinal) ? raw["/content/".Length..] : "";
        switch (files.Find(relative, out var file))
        {
            case ContentFiles.Lookup.BadPath:
                return ApiErrors.BadRequest("bad_path");
            case ContentFiles.Lookup.NotFound:
                return ApiErrors.NotFound();
        }
        context.Response.Headers.CacheControl = "no-cache";
        return Results.File(file!.FullName, files.ContentType(file), lastModified: file.LastWriteTimeUtc,
            entityTag: files.Tag(file), enableRangeProcessing: true);
    }
}
