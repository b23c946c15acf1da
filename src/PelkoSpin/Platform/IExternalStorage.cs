namespace PelkoSpin.Platform;

/// <summary>The phone's shared external storage, as far as this app reads it.</summary>
public interface IExternalStorage
{
    /// <summary>The absolute path of the storage root, without a trailing separator.</summary>
    string RootPath { get; }

    bool FileExists(string path);

    /// <summary>The whole file as text; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    string ReadAllText(string path);
}
