using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Keyfall.Server.Http;

/// <summary>A request body read as strict JSON: its exact text, and the parsed document.</summary>
internal sealed class JsonBody : IDisposable
{
    private JsonBody(string text, JsonDocument document)
    {
        Text = text;
        Document = document;
    }

    public string Text { get; }
    public JsonDocument Document { get; }
    public JsonElement Root => Document.RootElement;

    public void Dispose() => Document.Dispose();

    /// <summary>
    /// Reads the body, or says why not: 415 for a type other than JSON in UTF-8, 413 for a body
    /// above <paramref name="maxBytes"/> (refused from its announced length before any of it is read),
    /// 400 for bytes that are not UTF-8 or text that is not one strict JSON value (no duplicate keys,
    /// no comments, at most <paramref name="maxDepth"/> levels).
    /// </summary>
    public static async Task<(JsonBody? Body, IResult? Error)> ReadAsync(HttpContext context, int maxBytes, int maxDepth = 32)
    {
        var request = context.Request;
        if (!IsJsonType(request.ContentType)) return (null, ApiErrors.UnsupportedMediaType());
        if (request.ContentLength is { } announced && announced > maxBytes) return (null, ApiErrors.TooLarge());
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 64 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes) return (null, ApiErrors.TooLarge());
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length, buffer.Length - length), context.RequestAborted).ConfigureAwait(false);
                }
                catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    return (null, ApiErrors.TooLarge());
                }
                if (read == 0) break;
                length += read;
                if (length > maxBytes) return (null, ApiErrors.TooLarge());
            }
            var bytes = buffer.AsSpan(0, length);
            if (length == 0) return (null, ApiErrors.BadRequest("invalid_json", "empty body"));
            if (!Utf8.IsValid(bytes)) return (null, ApiErrors.BadRequest("invalid_json", "not UTF-8"));
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions
                {
                    MaxDepth = maxDepth,
                    AllowDuplicateProperties = false,
                    AllowTrailingCommas = false,
                    CommentHandling = JsonCommentHandling.Disallow,
                });
            }
            catch (JsonException)
            {
                return (null, ApiErrors.BadRequest("invalid_json", "not one JSON value"));
            }
            return (new JsonBody(System.Text.Encoding.UTF8.GetString(bytes), document), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>application/json (or a +json type), with no charset or UTF-8.</summary>
    public static bool IsJsonType(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType) || !MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        var media = type.MediaType.Value ?? "";
        var json = media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase));
        if (!json) return false;
        var charset = type.Charset.Value;
        return charset is null || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A string property, or null when it is missing or not a string.</summary>
    public string? GetString(string name) =>
        Root.ValueKind == JsonValueKind.Object && Root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
