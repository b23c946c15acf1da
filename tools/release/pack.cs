// Helpers of tools/release.sh that plain shell tools do not cover on every machine:
//   dotnet run tools/release/pack.cs -- notices DEPS_JSON PACKAGES_DIR LICENSES_DIR FONT_LICENSE TITLE OUT
//     writes the third-party notice of a published program: the font (FONT_LICENSE "-" for none) and every NuGet package its
//     .deps.json lists (runtime packs included), each with its licence text.
//   dotnet run tools/release/pack.cs -- zip DIR OUT
//     packs DIR (as the archive's top folder) into the zip file OUT.
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

try
{
    return args switch
    {
        ["notices", var deps, var packages, var licenses, var font, var title, var output] => Notices.Write(deps, packages, licenses, font, title, output),
        ["zip", var directory, var output] => Zip(directory, output),
        _ => Usage(),
    };
}
catch (Exception exception) when (exception is IOException or InvalidDataException or JsonException or System.Xml.XmlException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"pack: {exception.Message}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("usage: pack.cs notices DEPS_JSON PACKAGES_DIR LICENSES_DIR FONT_LICENSE TITLE OUT | zip DIR OUT");
    return 2;
}

static int Zip(string directory, string output)
{
    File.Delete(output);
    ZipFile.CreateFromDirectory(directory, output, CompressionLevel.SmallestSize, includeBaseDirectory: true);
    return 0;
}

/// <summary>The third-party notice of a published program.</summary>
internal static class Notices
{
    private const string Rule = "================================================================================";

    public static int Write(string depsPath, string packagesDir, string licensesDir, string fontLicense, string title, string output)
    {
        var text = new StringBuilder();
        text.Append(title).Append(" - third-party notices\n\n")
            .Append("This program includes the third-party components below, each followed by its licence.\n");
        if (fontLicense != "-")
        {
            Section(text, "Open Sans (font, content/fonts/)", [("Licence", "Apache-2.0")], [File.ReadAllText(fontLicense)]);
        }

        foreach (var (id, version, path) in Packages(depsPath))
        {
            var folder = Path.Combine(packagesDir, path);
            var nuspec = Directory.GetFiles(folder, "*.nuspec").SingleOrDefault()
                ?? throw new InvalidDataException($"the package {id} {version} has no .nuspec in {folder}");
            var metadata = XDocument.Load(nuspec).Descendants().First(e => e.Name.LocalName == "metadata");
            string? Field(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
            var license = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
            var fields = new List<(string, string?)>
            {
                ("Authors", Field("authors")),
                ("Copyright", Field("copyright")),
                ("Project", Field("projectUrl")),
                ("Licence", license?.Value.Trim() ?? Field("licenseUrl") ?? "see below"),
            };
            Section(text, $"{id} {version} (NuGet package)", fields, LicenceTexts(id, folder, license, licensesDir));
        }

        File.WriteAllText(output, text.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        return 0;
    }

    /// <summary>The NuGet packages and runtime packs a .deps.json lists: id, version and folder under the packages folder.</summary>
    private static IEnumerable<(string Id, string Version, string Path)> Packages(string depsPath)
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(depsPath));
        var found = new List<(string, string, string)>();
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = library.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack"))
            {
                continue;
            }

            var slash = library.Name.IndexOf('/', StringComparison.Ordinal);
            var id = library.Name[..slash];
            if (type == "runtimepack" && id.StartsWith("runtimepack.", StringComparison.Ordinal))
            {
                id = id["runtimepack.".Length..];
            }

            var version = library.Name[(slash + 1)..];
            var path = library.Value.TryGetProperty("path", out var p) && p.GetString() is { Length: > 0 } given
                ? given
                : Path.Combine(id.ToLowerInvariant(), version);
            found.Add((id, version, path));
        }

        return found.OrderBy(f => f.Item1, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The package's own licence file (and third-party notices) where it ships them, else the standard text
    /// of each licence its expression names; a licence without a text stops the release.
    /// </summary>
    private static List<string> LicenceTexts(string id, string folder, XElement? license, string licensesDir)
    {
        var texts = new List<string>();
        if (license?.Attribute("type")?.Value == "file")
        {
            texts.Add(File.ReadAllText(Path.Combine(folder, license.Value.Trim())));
        }
        else
        {
            foreach (var name in new[] { "LICENSE.txt", "LICENSE.TXT", "LICENSE.md", "LICENSE" })
            {
                var file = Path.Combine(folder, name);
                if (File.Exists(file))
                {
                    texts.Add(File.ReadAllText(file));
                    break;
                }
            }
        }

        var own = Path.Combine(licensesDir, id + ".txt");
        if (texts.Count == 0 && license is null && File.Exists(own))
        {
            // A package whose metadata names no licence: what its project states, kept beside the standard texts.
            texts.Add(File.ReadAllText(own));
        }

        if (texts.Count == 0)
        {
            var expression = license?.Value ?? throw new InvalidDataException($"the package {id} names no licence; write what its project states as {own}");
            foreach (var name in expression.Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries).Where(w => w is not ("OR" or "AND" or "WITH")))
            {
                var file = Path.Combine(licensesDir, name + ".txt");
                texts.Add(File.Exists(file)
                    ? File.ReadAllText(file)
                    : throw new InvalidDataException($"there is no text of the licence {name} of {id}; add it as {file}"));
            }
        }

        foreach (var name in new[] { "THIRD-PARTY-NOTICES.TXT", "THIRD-PARTY-NOTICES.txt" })
        {
            var file = Path.Combine(folder, name);
            if (File.Exists(file))
            {
                texts.Add(File.ReadAllText(file));
                break;
            }
        }

        return texts;
    }

    private static void Section(StringBuilder text, string heading, IEnumerable<(string Name, string? Value)> fields, IEnumerable<string> bodies)
    {
        text.Append('\n').Append(Rule).Append('\n').Append(heading).Append('\n');
        foreach (var (name, value) in fields)
        {
            if (!string.IsNullOrWhiteSpace(value))
            {
                text.Append(name).Append(": ").Append(value).Append('\n');
            }
        }

        foreach (var body in bodies)
        {
            text.Append('\n').Append(body.TrimEnd()).Append('\n');
        }
    }
}
