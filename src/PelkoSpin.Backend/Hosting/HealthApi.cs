using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// <c>GET /health</c> for load balancers: 200 while the database answers and commits, 503 with the JSON
/// error while it does not (see <see cref="CommitHealth"/>), so traffic goes to instances that can serve it.
/// </summary>
internal static class HealthApi
{
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", CheckAsync);
        return app;
    }

    private static async Task<IResult> CheckAsync(Database database, CommitHealth commits, CancellationToken cancellationToken) =>
        await database.IsReachableAsync(cancellationToken) && await commits.ProblemAsync(cancellationToken) is null
            ? BackendJson.Ok(new HealthAnswer("ok", "reachable"))
            : BackendJson.Error(ApiError.ServerError, StatusCodes.Status503ServiceUnavailable);

    private sealed record HealthAnswer(string Status, string Database);
}
