/*
 * Serves the picture for the id in the path, painting it anew on each request that reaches the
 * handler. Ids that IsValidId refuses get a 404 before any painting.
 */
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.Pictures;

/// <summary>The profile-picture host: <c>GET /{id}/picture</c> answers a generated PNG.</summary>
internal static class PictureApi
{
    public static IEndpointRouteBuilder MapPictureApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/{id}/picture", Picture);
        return app;
    }

    public static bool IsValidId(string id) =>
        id.Length is >= 1 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    private static IResult Picture(string id, HttpResponse response)
    {
        if (!IsValidId(id))
        {
            return BackendJson.Error(ApiError.NotFound, StatusCodes.Status404NotFound);
        }

        // Caching for 86,400 seconds, one day, fits because an id's picture does not vary.
        response.Headers.CacheControl = "public, max-age=86400";
        return TypedResults.Bytes(AvatarPainter.PaintPng(id), "image/png");
    }
}
