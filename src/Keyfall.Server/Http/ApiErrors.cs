/*
 * Shapes every error the HTTP layer builds here as a small JSON object, in two ways. Endpoints
 * return a result from one of the shorthands, which all end in Error; code that has no result to
 * return, such as the rate limiter's rejection handler, has WriteAsync fill the response at once.
 * Both use the same "error" key and content type, but only Error can add a "message".
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Keyfall.Server.Http;

/// <summary>Error answers: a JSON object whose "error" says what went wrong.</summary>
internal static class ApiErrors
{
    public const string NotFoundValue = "not_found";

    public static IResult NotFound() => Error(StatusCodes.Status404NotFound, NotFoundValue);
    public static IResult BadRequest(string error = "bad_request", string? message = null) => Error(StatusCodes.Status400BadRequest, error, message);
    public static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "unauthorized");
    public static IResult Forbidden() => Error(StatusCodes.Status403Forbidden, "forbidden");
    public static IResult UnsupportedMediaType() => Error(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type");
    public static IResult TooLarge() => Error(StatusCodes.Status413PayloadTooLarge, "payload_too_large");
    public static IResult Unavailable() => Error(StatusCodes.Status503ServiceUnavailable, "unavailable");

    public static IResult Error(int status, string error, string? message = null)
    {
        var body = new JsonObject { ["error"] = error };
        // The key is left out rather than sent as null, so its presence means there is a text.
        if (message is not null) body["message"] = message;
        return Results.Text(body.ToJsonString(), "application/json; charset=utf-8", statusCode: status);
    }

    /// <summary>Writes an error straight to the response (middleware and authentication events).</summary>
    public static Task WriteAsync(HttpResponse response, int status, string error)
    {
        // Status and content type go first: once the body has begun to be sent, they can no longer
        // change.
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        return response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = error }));
    }
}
