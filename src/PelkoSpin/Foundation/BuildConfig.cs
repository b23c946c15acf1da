namespace PelkoSpin.Foundation;

/// <summary>
/// The build's configuration: which build this is, which backend it talks to and the build number the
/// backend sees. Configured once by the composition root before the first scene loads.
/// </summary>
public static class BuildConfig
{
    public enum Type
    {
        DEVELOPMENT = 0,
        STAGING = 1,
        PRODUCTION_TRIAL = 2,
        PRODUCTION = 3,
    }

    /// <summary>The build number the backend sees.</summary>
    public const string BundleVersionCode = "45";

    private static BuildSettings settings = new();

    /// <summary>Replaces the build's settings after checking them; throws <see cref="ArgumentException"/> when one is unusable.</summary>
    public static void Configure(BuildSettings buildSettings)
    {
        ArgumentNullException.ThrowIfNull(buildSettings);
        buildSettings.Validate();
        settings = buildSettings;
    }

    /// <summary>The settings the build runs with.</summary>
    public static BuildSettings Settings => settings;

    public static Type BuildType => settings.BuildType;

    /// <summary>Origin of the product web site.</summary>
    public static string ThePelko => settings.ProductSite;

    /// <summary>Base address of the development backend.</summary>
    public static string DEVELOPMENT => settings.Backend.Development;

    /// <summary>Base address of the staging backend.</summary>
    public static string STAGING => settings.Backend.Staging;

    /// <summary>Base address of the production backend.</summary>
    public static string PRODUCTION => settings.Backend.Production;

    /// <summary>The backend base address of this build type.</summary>
    public static string BaseUri => SelectBaseUri(settings.BuildType, settings.Backend);

    /// <summary>
    /// Development for <see cref="Type.DEVELOPMENT"/> and any value outside the enumeration; a
    /// production-trial build talks to the production backend.
    /// </summary>
    public static string SelectBaseUri(Type buildType, BackendSettings backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (buildType < Type.STAGING || buildType > Type.PRODUCTION)
        {
            return backend.Development;
        }

        return buildType == Type.STAGING ? backend.Staging : backend.Production;
    }

    /// <summary>True only for a production build; production-trial counts as a development build here.</summary>
    public static bool IsProduction => settings.BuildType == Type.PRODUCTION;
}
