using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using PelkoSpin.Backend.Http;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Rate limits of the routes one abusive client could use to slow everyone down: logins per device and per
/// client address, and the main app's sign-ins per client address. A request over a limit answers 429 with
/// the usual error object before it reaches the database.
/// </summary>
internal static class RequestLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>Which limits a route counts against; routes without it are not limited.</summary>
    public enum Kind
    {
        Login,
        SignIn,
        SignUp,
    }

    public static IServiceCollection AddRequestLimits(this IServiceCollection services)
    {
        services.AddOptions<RateLimiterOptions>().Configure<BackendSettings>((options, settings) => Configure(options, settings.Limits));
        return services.AddRateLimiter(_ => { });
    }

    private static void Configure(RateLimiterOptions options, LimitSettings settings)
    {
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            Partitioned(Kind.Login, settings.LoginsPerDevicePerMinute, context => "device " + context.Request.Single(RequestHeaders.DeviceId, 64)),
            Partitioned(Kind.Login, settings.LoginsPerAddressPerMinute, AddressOf),
            Partitioned(Kind.SignIn, settings.SignInPerAddressPerMinute, AddressOf),
            Partitioned(Kind.SignUp, settings.SignUpPerAddressPerMinute, AddressOf));
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (rejected, cancellationToken) =>
        {
            var response = rejected.HttpContext.Response;
            response.Headers.RetryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                ? ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ((int)Window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await response.WriteAsJsonAsync(new ErrorAnswer(ApiError.TooManyRequests), BackendJson.Options, cancellationToken);
        };
    }

    /// <summary>Marks the endpoints of <paramref name="builder"/> as counting against the limits of <paramref name="kind"/>.</summary>
    public static TBuilder LimitedAs<TBuilder>(this TBuilder builder, Kind kind)
        where TBuilder : IEndpointConventionBuilder => builder.WithMetadata(new Limited(kind));

    private static PartitionedRateLimiter<HttpContext> Partitioned(Kind kind, int perMinute, Func<HttpContext, string> key) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context =>
            perMinute > 0 && context.GetEndpoint()?.Metadata.GetMetadata<Limited>()?.Kind == kind
                ? RateLimitPartition.GetSlidingWindowLimiter(key(context), _ => new SlidingWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = Window,
                    SegmentsPerWindow = 6,
                    QueueLimit = 0,
                })
                : RateLimitPartition.GetNoLimiter(string.Empty));

    private static string AddressOf(HttpContext context) => "address " + context.Connection.RemoteIpAddress;

    private sealed record Limited(Kind Kind);
}
