namespace PelkoSpin.Foundation;

/// <summary>
/// The values a build is configured with. The composition root binds them from the "PelkoSpin"
/// configuration section; every default points at the reference backend on loopback.
/// </summary>
public sealed record BuildSettings
{
    public const string SectionName = "PelkoSpin";

    public const string LoopbackBackend = "http://127.0.0.1:5080";

    /// <summary>The longest timeout an HTTP client accepts: <see cref="int.MaxValue"/> milliseconds, in whole seconds.</summary>
    public const double MaxHttpTimeoutSeconds = int.MaxValue / 1000;

    /// <summary>The largest backend answer read by default: 1 MiB.</summary>
    public const int DefaultMaxAnswerBytes = 1024 * 1024;

    /// <summary>The most pixels a downloaded picture may have: about 4 megapixels, more than a 540x960 screen shows at its density.</summary>
    public const long DefaultMaxPicturePixels = 2048 * 2048;

    public BuildConfig.Type BuildType { get; init; } = BuildConfig.Type.PRODUCTION;

    public BackendSettings Backend { get; init; } = new();

    /// <summary>Origin of the product web site (sharing links).</summary>
    public string ProductSite { get; init; } = LoopbackBackend;

    /// <summary>The game's store page, sent at the end of a screenshot share's message.</summary>
    public string StoreLink { get; init; } = "https://play.google.com/store/apps/details?id=com.pelko.spin";

    /// <summary>Address users are asked to write to when something goes wrong.</summary>
    public string SupportEmail { get; init; } = "support@pelko.example";

    /// <summary>Device identifier used in the authoring environment: 16 lowercase hexadecimal digits.</summary>
    public string DevelopmentDeviceId { get; init; } = "5e1f0c0de0a1b2c3";

    /// <summary>Origin of the random-people service behind the winners board.</summary>
    public string RandomPeopleHost { get; init; } = LoopbackBackend;

    /// <summary>Origin of the host serving profile pictures.</summary>
    public string GraphHost { get; init; } = LoopbackBackend;

    /// <summary>How long an HTTP call may take before it counts as unanswered.</summary>
    public double HttpTimeoutSeconds { get; init; } = 30;

    /// <summary>The largest answer body read; a larger one counts as a failed transfer.</summary>
    public int MaxAnswerBytes { get; init; } = DefaultMaxAnswerBytes;

    /// <summary>The most pixels a downloaded picture may declare; a larger one is refused before it is decoded.</summary>
    public long MaxPicturePixels { get; init; } = DefaultMaxPicturePixels;

    public AdSettings Ads { get; init; } = new();

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot be used.</summary>
    public void Validate()
    {
        if (Backend is null || Ads is null)
        {
            throw Invalid(Backend is null ? nameof(Backend) : nameof(Ads), "is missing");
        }

        RequireOrigin(Backend.Development, "Backend:Development");
        RequireOrigin(Backend.Staging, "Backend:Staging");
        RequireOrigin(Backend.Production, "Backend:Production");
        RequireOrigin(ProductSite, nameof(ProductSite));
        RequireOrigin(RandomPeopleHost, nameof(RandomPeopleHost));
        RequireOrigin(GraphHost, nameof(GraphHost));
        if (!Uri.TryCreate(StoreLink, UriKind.Absolute, out _))
        {
            throw Invalid(nameof(StoreLink), "must be an absolute address");
        }

        if (string.IsNullOrWhiteSpace(SupportEmail) || !SupportEmail.Contains('@', StringComparison.Ordinal))
        {
            throw Invalid(nameof(SupportEmail), "must be an e-mail address");
        }

        if (DevelopmentDeviceId is null || DevelopmentDeviceId.Length != 16 || !DevelopmentDeviceId.All(char.IsAsciiHexDigitLower))
        {
            throw Invalid(nameof(DevelopmentDeviceId), "must be 16 lowercase hexadecimal digits");
        }

        if (!(HttpTimeoutSeconds > 0) || !(HttpTimeoutSeconds <= MaxHttpTimeoutSeconds))
        {
            throw Invalid(nameof(HttpTimeoutSeconds), $"must be a positive number of seconds up to {MaxHttpTimeoutSeconds}");
        }

        if (MaxAnswerBytes <= 0)
        {
            throw Invalid(nameof(MaxAnswerBytes), "must be a positive number of bytes");
        }

        if (MaxPicturePixels <= 0)
        {
            throw Invalid(nameof(MaxPicturePixels), "must be a positive number of pixels");
        }
    }

    private static void RequireOrigin(string? value, string name)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.AbsolutePath != "/"
            || value.EndsWith('/')
            || uri.Query.Length > 0
            || uri.Fragment.Length > 0)
        {
            throw Invalid(name, "must be an http or https origin without path or trailing slash");
        }
    }

    private static ArgumentException Invalid(string name, string rule)
        => new($"The setting {SectionName}:{name} {rule}.");
}

/// <summary>Backend base addresses, one per build type family.</summary>
public sealed record BackendSettings
{
    public string Development { get; init; } = BuildSettings.LoopbackBackend;

    public string Staging { get; init; } = BuildSettings.LoopbackBackend;

    public string Production { get; init; } = BuildSettings.LoopbackBackend;
}
