using PelkoSpin.Engine;

namespace PelkoSpin.Ads;

/// <summary>The bottom banner's place in the scene; the banner network draws the banner itself.</summary>
public sealed class SaBanner : Component
{
}
