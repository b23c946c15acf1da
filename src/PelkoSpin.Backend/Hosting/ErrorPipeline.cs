using Microsoft.AspNetCore.Diagnostics;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Turns every failure outside an endpoint's own answers into a JSON error object: unknown paths, wrong
/// methods, oversized bodies and unexpected exceptions, never with a stack trace. While the database cannot
/// be reached, requests that need it answer 503 so a load balancer or the app tries again later.
/// </summary>
internal static class ErrorPipeline
{
    public static WebApplication UseBackendErrors(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ErrorPipeline));
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // An unreachable database is an outage to report once per request, not a fault with a stack trace.
            SuppressDiagnosticsCallback = context => context.Exception is StoreUnavailableException,
            ExceptionHandler = async context =>
            {
                var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (failure is StoreUnavailableException unavailable)
                {
                    log.LogWarning("{Path} answered 503: {Reason} ({Cause})", context.Request.Path, unavailable.Message, unavailable.InnerException?.Message);
                }

                var (status, error) = failure switch
                {
                    BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                        ? ApiError.BodyTooLarge
                        : ApiError.InvalidRequest("The request could not be read.")),
                    StoreUnavailableException => (StatusCodes.Status503ServiceUnavailable, ApiError.ServerError),
                    _ => (StatusCodes.Status500InternalServerError, ApiError.ServerError),
                };
                context.Response.StatusCode = status;
                await context.Response.WriteAsJsonAsync(new ErrorAnswer(error), BackendJson.Options);
            },
        });

        app.UseStatusCodePages(async statusContext =>
        {
            var response = statusContext.HttpContext.Response;
            var error = response.StatusCode switch
            {
                StatusCodes.Status404NotFound => ApiError.NotFound,
                StatusCodes.Status405MethodNotAllowed => ApiError.MethodNotAllowed,
                StatusCodes.Status413PayloadTooLarge => ApiError.BodyTooLarge,
                >= 500 => ApiError.ServerError,
                _ => ApiError.InvalidRequest("The request could not be handled."),
            };
            await response.WriteAsJsonAsync(new ErrorAnswer(error), BackendJson.Options);
        });
        return app;
    }
}
