using Microsoft.AspNetCore.Diagnostics;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Turns every failure outside an endpoint's own answers into a JSON error object: unknown paths, wrong
/// methods, oversized bodies and unexpected exceptions, never with a stack trace. While the database cannot
/// be reached, requests that need it answer 503 so a load balancer or the app tries again later; a write the
/// store refuses (a full disk) answers 500, is logged once per kind and minute, and keeps readiness down.
/// </summary>
internal static class ErrorPipeline
{
    public static WebApplication UseBackendErrors(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ErrorPipeline));
        var failures = app.Services.GetRequiredService<FailureLog>();
        var commits = app.Services.GetRequiredService<CommitHealth>();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // Failures are logged here, briefly: an unreachable database once per request, a fault once per kind
            // and minute, instead of the framework's stack trace for every request.
            SuppressDiagnosticsCallback = _ => true,
            ExceptionHandler = async context =>
            {
                var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                if (failure is StoreUnavailableException unavailable)
                {
                    log.LogWarning("{Path} answered 503: {Reason} ({Cause})", context.Request.Path, unavailable.Message, unavailable.InnerException?.Message);
                }
                else if (failure is not null and not BadHttpRequestException)
                {
                    var writeFailure = StoreFailures.WriteFailure(failure);
                    if (writeFailure is not null)
                    {
                        commits.WriteFailed(writeFailure);
                    }

                    failures.Report(context.Request.Path, failure, writeFailure);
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
