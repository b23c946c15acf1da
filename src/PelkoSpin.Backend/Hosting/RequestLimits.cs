using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Rate limits of the routes one abusive client could use to slow everyone down: logins per device and per
/// client address, and the main app's sign-ins per client address. A request over a limit answers 429 with
/// the usual error object before it reaches the database, and is counted by the name of its limit.
/// </summary>
internal static class RequestLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>The lease metadata that names the limit that refused a request.</summary>
    private const string LimitName = "pelko.limit";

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
            Partitioned(Kind.Login, "logins_per_device", settings.LoginsPerDevicePerMinute,
                context => "device " + context.Request.Single(RequestHeaders.DeviceId, 64)),
            Partitioned(Kind.Login, "logins_per_address", settings.LoginsPerAddressPerMinute, AddressOf),
            Partitioned(Kind.SignIn, "sign_ins_per_address", settings.SignInPerAddressPerMinute, AddressOf),
            Partitioned(Kind.SignUp, "sign_ups_per_address", settings.SignUpPerAddressPerMinute, AddressOf));
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (rejected, cancellationToken) =>
        {
            var response = rejected.HttpContext.Response;
            response.HttpContext.RequestServices.GetRequiredService<RefusalLog>()
                .Refused(rejected.Lease.TryGetMetadata(LimitName, out var limit) && limit is string name ? name : "unknown");
            response.Headers.RetryAfter = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                ? ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ((int)Window.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await response.WriteAsJsonAsync(new ErrorAnswer(ApiError.TooManyRequests), BackendJson.Options, cancellationToken);
        };
    }

    /// <summary>Marks the endpoints of <paramref name="builder"/> as counting against the limits of <paramref name="kind"/>.</summary>
    public static TBuilder LimitedAs<TBuilder>(this TBuilder builder, Kind kind)
        where TBuilder : IEndpointConventionBuilder => builder.WithMetadata(new Limited(kind));

    private static PartitionedRateLimiter<HttpContext> Partitioned(Kind kind, string name, int perMinute, Func<HttpContext, string> key) =>
        new NamedLimiter(name, PartitionedRateLimiter.Create<HttpContext, string>(context =>
            perMinute > 0 && context.GetEndpoint()?.Metadata.GetMetadata<Limited>()?.Kind == kind
                ? RateLimitPartition.GetSlidingWindowLimiter(key(context), _ => new SlidingWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = Window,
                    SegmentsPerWindow = 6,
                    QueueLimit = 0,
                })
                : RateLimitPartition.GetNoLimiter(string.Empty)));

    private static string AddressOf(HttpContext context) => "address " + context.Connection.RemoteIpAddress;

    private sealed record Limited(Kind Kind);

    /// <summary>A limiter whose refusals carry its name, so that the answer to a refused request can say which limit it met.</summary>
    private sealed class NamedLimiter(string name, PartitionedRateLimiter<HttpContext> inner) : PartitionedRateLimiter<HttpContext>
    {
        public override RateLimiterStatistics? GetStatistics(HttpContext resource) => inner.GetStatistics(resource);

        protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount) =>
            Named(inner.AttemptAcquire(resource, permitCount));

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
            Named(await inner.AcquireAsync(resource, permitCount, cancellationToken).ConfigureAwait(false));

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
        }

        protected override async ValueTask DisposeAsyncCore() => await inner.DisposeAsync().ConfigureAwait(false);

        private RateLimitLease Named(RateLimitLease lease) => lease.IsAcquired ? lease : new RefusedLease(name, lease);
    }

    private sealed class RefusedLease(string name, RateLimitLease inner) : RateLimitLease
    {
        public override bool IsAcquired => false;

        public override IEnumerable<string> MetadataNames => inner.MetadataNames.Append(LimitName);

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            if (metadataName == LimitName)
            {
                metadata = name;
                return true;
            }

            return inner.TryGetMetadata(metadataName, out metadata);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
        }
    }
}

