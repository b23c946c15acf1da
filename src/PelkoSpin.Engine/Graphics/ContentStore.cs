using System.Collections.Concurrent;

namespace PelkoSpin.Engine;

/// <summary>
/// Reads the game's authored files (JSON data, pictures, sounds, fonts) from the content folder by
/// relative path ("pictures/logo.png"), decoding pictures and sounds once and keeping them.
/// </summary>
public sealed class ContentStore
{
    private readonly ConcurrentDictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public ContentStore(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Finds the content folder beside the program, in a parent folder of it (a source checkout), or in a macOS bundle's Resources.</summary>
    public static ContentStore Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var node = dir; node is not null; node = node.Parent)
        {
            // Beside the program, or in a macOS bundle's Resources folder beside its MacOS folder.
            foreach (var candidate in new[] { Path.Combine(node.FullName, "content"), Path.Combine(node.FullName, "Resources", "content") })
            {
                if (Directory.Exists(candidate))
                {
                    return new ContentStore(candidate);
                }
            }
        }

        throw new DirectoryNotFoundException($"No content folder was found beside or above {dir.FullName}.");
    }

    /// <summary>The full path of a content file; paths that leave the content folder are refused.</summary>
    public string PathOf(string relative)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(relative);
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' is outside the content folder.", nameof(relative));
        }

        return full;
    }

    public bool Exists(string relative) => File.Exists(PathOf(relative));

    public string ReadText(string relative) => File.ReadAllText(PathOf(relative));

    public byte[] ReadBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    /// <summary>A decoded picture, shared by every caller.</summary>
    public Texture2D Texture(string relative)
        => textures.GetOrAdd(relative, path =>
        {
            var texture = Texture2D.Decode(ReadBytes(path));
            texture.Name = path;
            return texture;
        });

    /// <summary>A sound clip, shared by every caller.</summary>
    public AudioClip Audio(string relative)
        => clips.GetOrAdd(relative, path => new AudioClip(path, ReadBytes(path), Path.GetExtension(path).TrimStart('.').ToLowerInvariant()));
}
