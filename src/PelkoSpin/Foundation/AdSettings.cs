/*
 * Holds the advertising identifiers as immutable records, one per network, gathered under
 * AdSettings. Identifiers that vary by build are PerBuild pairs, from which AdNetwork picks one
 * side when read; the rest are plain strings. Each property has a default, so a configuration
 * needs to name just the values it changes.
 */
namespace PelkoSpin.Foundation;

/// <summary>An identifier that differs between production and every other build.</summary>
public sealed record PerBuild
{
    /// <summary>
    /// Setting a pair in an object initializer replaces it whole: new PerBuild { Production = "x" }
    /// leaves this side empty instead of keeping the network's default.
    /// </summary>
    public string Development { get; init; } = string.Empty;

    public string Production { get; init; } = string.Empty;

    public PerBuild()
    {
    }

    /// <summary>
    /// Development comes first. Both arguments are strings, so swapping them still compiles and
    /// would give production identifiers to the other builds.
    /// </summary>
    public PerBuild(string development, string production)
    {
        Development = development;
        Production = production;
    }
}

/// <summary>Identifiers of the advertising networks; the defaults are the simulators' own.</summary>
public sealed record AdSettings
{
    public UnityAdSettings Unity { get; init; } = new();

    public TapjoyAdSettings Tapjoy { get; init; } = new();

    public InmobiAdSettings Inmobi { get; init; } = new();

    public AdmobAdSettings Admob { get; init; } = new();

    public MintegralAdSettings Mintegral { get; init; } = new();
}

public sealed record UnityAdSettings
{
    /// <summary>
    /// Chosen by store and not by build type, so a plain string is enough.
    /// </summary>
    public string PlayStoreId { get; init; } = "3715029";

    public string AppStoreId { get; init; } = "3715028";
}

public sealed record TapjoyAdSettings
{
    public PerBuild SdkKey { get; init; } = new(
        "pelko-sim-tapjoy-dev-0a1b2c3d4e5f-6a7b8c9d0e1f-2a3b4c5d6e7f8",
        "pelko-sim-tapjoy-prd-9f8e7d6c5b4a-3f2e1d0c9b8a-7f6e5d4c3b2a1");
}

public sealed record InmobiAdSettings
{
    public string AccountId { get; init; } = "4f1e8a2c9b3d47e6a5c0d8b7f2e1a934";

    public PerBuild BannerPlacementId { get; init; } = new("1565012345678", "1565098765432");
}

/// <summary>
/// App identifiers put "~" before their last number and unit identifiers put "/". The number ahead
/// of it is the same in all three values of one build side, so change them together.
/// </summary>
public sealed record AdmobAdSettings
{
    public PerBuild AppId { get; init; } = new(
        "ca-app-pub-3940256099942544~3347511713",
        "ca-app-pub-5081726394051827~6172839405");

    public PerBuild BannerUnitId { get; init; } = new(
        "ca-app-pub-3940256099942544/6300978111",
        "ca-app-pub-5081726394051827/1928374650");

    public PerBuild InterstitialUnitId { get; init; } = new(
        "ca-app-pub-3940256099942544/1033173712",
        "ca-app-pub-5081726394051827/5647382910");
}

public sealed record MintegralAdSettings
{
    public PerBuild AppId { get; init; } = new("118690", "142857");

    /// <summary>
    /// Shared by both build sides, unlike the pairs around it; a new value affects development and
    /// production builds alike.
    /// </summary>
    public string ApiKey { get; init; } = "7c39fd3dba77860c42f639a1ba504dc1";

    public PerBuild InterActiveUnitId { get; init; } = new("146874", "271828");

    public PerBuild InterstitialUnitId { get; init; } = new("146880", "314159");

    public PerBuild PopupUnitId { get; init; } = new("146886", "161803");
}
