namespace PelkoSpin.Platform;

/// <summary>This app's own package identifier on the phone (its store page names it).</summary>
public interface IPackageIdentity
{
    string PackageName { get; }
}
