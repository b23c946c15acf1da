using Microsoft.AspNetCore.Http.Features;
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Limits on a request's address and headers, checked first thing so that an oversized request is answered
/// with the error object (431, 414). Kestrel's own limits sit at twice these; what passes those is refused
/// by Kestrel itself, before any of this code runs, with an empty answer.
/// </summary>
internal static class RequestShape
{
    public const int MaxHeaderBytes = 16 * 1024;
    public const int MaxHeaderCount = 64;
    public const int MaxTargetLength = 4096;

    public static WebApplication UseRequestShape(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var refusal = Refusal(context);
            if (refusal is not { } found)
            {
                await next(context);
                return;
            }

            context.Response.StatusCode = found.Status;
            await context.Response.WriteAsJsonAsync(new ErrorAnswer(found.Error), BackendJson.Options, context.RequestAborted);
        });
        return app;
    }

    private static (int Status, ApiError Error)? Refusal(HttpContext context)
    {
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? string.Empty;
        if (target.Length > MaxTargetLength)
        {
            return (StatusCodes.Status414UriTooLong, ApiError.AddressTooLong);
        }

        var headers = context.Request.Headers;
        if (headers.Count > MaxHeaderCount)
        {
            return (StatusCodes.Status431RequestHeaderFieldsTooLarge, ApiError.HeadersTooLarge);
        }

        var bytes = 0;
        foreach (var (name, values) in headers)
        {
            // As on the wire: "name: value\r\n" for each value.
            foreach (var value in values)
            {
                bytes += name.Length + (value?.Length ?? 0) + 4;
            }
        }

        return bytes > MaxHeaderBytes ? (StatusCodes.Status431RequestHeaderFieldsTooLarge, ApiError.HeadersTooLarge) : null;
    }
}
