namespace PelkoSpin.Platform;

/// <summary>What the platform reports about the installed app and where it runs.</summary>
public interface IAppInfo
{
    /// <summary>The version name of the installed app.</summary>
    string VersionName { get; }

    /// <summary>True in the authoring environment, where there is no phone to call into.</summary>
    bool IsEditor { get; }
}
