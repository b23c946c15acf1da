/*
 * Checks built release archives without running them: their file layout, ahead-of-time code,
 * version resource, content, icons and licence notices. Most tests run once per RID and begin with
 * Require, which finds and reads the archive or skips the test. Os takes the platform from the
 * RID, and ProgramFolder and ResourceFolder turn it into path prefixes, so one test body serves
 * the flat layouts and the macOS bundle alike. Where a test looks inside the executable, it passes
 * the kept bytes to SingleFileBundle, PEReader or VersionResource.
 */
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>
/// The layout of the release archives that tools/release.sh builds into dist/. Each archive is checked when
/// it is there; the RIDs listed in PELKO_RELEASE_RIDS (.ci/run sets it to those it built) must be there.
/// </summary>
public sealed class ReleaseArchiveTests
{
    /// <summary>
    /// The part before the first hyphen selects the platform branch in the tests; a new RID with
    /// another prefix would fall into the default branches, which differ from test to test.
    /// </summary>
    public static TheoryData<string> Rids => ["linux-x64", "linux-arm64", "win-x64", "osx-x64", "osx-arm64"];

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void The_folder_holds_the_program_its_native_libraries_content_settings_and_papers_and_nothing_more(string rid)
    {
        var archive = Require(rid);
        // The window library must stay first in the Linux list, since the linux-arm64 case below
        // drops index zero and keeps only SQLite.
        var (exe, natives) = Os(rid) switch
        {
            "win" => ("PelkoSpin.exe", new[] { "raylib.dll", "e_sqlite3.dll" }),
            "osx" => ("PelkoSpin", new[] { "libraylib.dylib", "libe_sqlite3.dylib" }),
            _ => ("PelkoSpin", new[] { "libraylib.so", "libe_sqlite3.so" }),
        };
        if (rid == "linux-arm64")
        {
            // The Raylib-cs package brings no window library for this platform: the package runs headless.
            natives = natives[1..];
        }

        var launcher = archive.File(ProgramFolder(rid) + exe);
        if (Os(rid) != "win")
        {
            // HasFlag with a combined value is true only when all three execute bits are set.
            // Windows is left out because a zip entry is read with a null Mode, and Value would
            // throw.
            Assert.True(launcher.Mode!.Value.HasFlag(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute), $"{exe} is not executable");
        }

        string[] papers = ["README.md", "THIRD-PARTY-NOTICES.txt"];
        // Folders carry a trailing slash to match what TopLevel returns. On macOS everything
        // except the papers sits inside the app folder, so the libraries and settings do not
        // appear at this level.
        var expected = Os(rid) switch
        {
            "osx" => papers.Append("PelkoSpin.app/"),
            "linux" => papers.Concat(natives).Concat([exe, "appsettings.json", "content/", "icons/", "pelkospin.desktop", "install-desktop-entry.sh"]),
            _ => papers.Concat(natives).Concat([exe, "appsettings.json", "content/"]),
        };
        // Both sides are sorted the same way, so order does not matter, but one missing or one
        // extra name at the top level fails the test.
        Assert.Equal(expected.Order(StringComparer.Ordinal), TopLevel(archive.Files.Keys, "").Order(StringComparer.Ordinal));

        // The runtime and the assemblies are inside the program; the debugger's helpers are not shipped at all.
        var bundle = SingleFileBundle.Read(launcher.Bytes!);
        // These are exact paths at the root of the bundle; an assembly shipped beside the program
        // instead of inside it fails here.
        foreach (var file in new[] { "PelkoSpin.Desktop.dll", "PelkoSpin.dll", "PelkoSpin.Backend.dll", "PelkoSpin.Settings.dll", "PelkoSpin.Desktop.deps.json" })
        {
            Assert.Contains(file, bundle.Paths);
        }

        string[] unused = ["createdump", "mscordaccore", "mscordbi", "msquic", "aspnetcorev2_inprocess"];
        // Matches any part of the file name without regard to case, so libmscordaccore.so is
        // caught by mscordaccore. Files beside the program and files within its bundle are both
        // searched.
        Assert.DoesNotContain(archive.Files.Keys.Concat(bundle.Paths), path => unused.Any(u => Path.GetFileName(path).Contains(u, StringComparison.OrdinalIgnoreCase)));
        // The && binds tighter than the ||: a .pdb is refused anywhere, while a .dll is refused
        // unless it is one of the native libraries expected for this RID.
        Assert.DoesNotContain(archive.Files.Keys, path => path.EndsWith(".pdb", StringComparison.Ordinal) || path.EndsWith(".dll", StringComparison.Ordinal) && !natives.Contains(Path.GetFileName(path)));
    }

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void The_game_is_compiled_ahead_of_time_and_trimmed(string rid)
    {
        var archive = Require(rid);
        var bundle = SingleFileBundle.Read(archive.File(ProgramFolder(rid) + (Os(rid) == "win" ? "PelkoSpin.exe" : "PelkoSpin")).Bytes!);

        foreach (var assembly in new[] { "PelkoSpin.dll", "PelkoSpin.Desktop.dll", "PelkoSpin.Engine.dll", "PelkoSpin.Backend.dll" })
        {
            using var pe = new PEReader(new MemoryStream(bundle.File(assembly)));
            // In a managed assembly this directory points to the ReadyToRun header; an assembly
            // with IL alone has size zero there.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{rid}: {assembly} holds no ahead-of-time code");
        }

        // The backend is a minimal API: a trimmed release drops the MVC framework it never uses.
        Assert.DoesNotContain("Microsoft.AspNetCore.Mvc.Core.dll", bundle.Paths);
    }

    [SkippableFact]
    public void The_Windows_program_names_the_game_its_maker_and_copyright_in_its_version_resource()
    {
        // Bytes is not null here whatever the size, because Read keeps files whose name starts
        // with PelkoSpin in full.
        var exe = Require("win-x64").File("PelkoSpin.exe").Bytes!;

        Assert.Equal("PELKO Spin", VersionResource.Read(exe, "ProductName"));
        Assert.Equal("PELKO Spin", VersionResource.Read(exe, "FileDescription"));
        Assert.Equal("PELKO Spin", VersionResource.Read(exe, "CompanyName"));
        Assert.Equal("Copyright (c) 2026-2027 PELKO Spin contributors", VersionResource.Read(exe, "LegalCopyright"));
    }

    [SkippableTheory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_bundle_keeps_only_code_in_Contents_MacOS_and_the_rest_in_Contents_Resources(string rid)
    {
        var archive = Require(rid);
        const string contents = "PelkoSpin.app/Contents/";

        // The expected names are written in ordinal order, as the sorted result is compared item
        // by item.
        Assert.Equal(["Info.plist", "MacOS/", "Resources/"], TopLevel(archive.Files.Keys, contents).Order(StringComparer.Ordinal));
        foreach (var (path, file) in archive.Files.Where(f => f.Key.StartsWith(contents + "MacOS/", StringComparison.Ordinal)))
        {
            // The length is tested first because IsMachO reads four bytes and would throw on a
            // shorter head. The head is enough, so this works for files too large to be kept.
            Assert.True(file.Head.Length >= 4 && IsMachO(file.Head), $"{path} is not native code");
        }

        // In ordinal order capitals come before small letters, so PelkoSpin.icns precedes
        // appsettings.json.
        Assert.Equal(["PelkoSpin.icns", "appsettings.json", "content/"], TopLevel(archive.Files.Keys, contents + "Resources/").Order(StringComparer.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void Every_content_file_is_packed_as_it_is_in_the_repository(string rid)
    {
        var archive = Require(rid);
        var content = Path.Combine(ReleaseArchive.RepositoryRoot(), "content");
        var files = Directory.GetFiles(content, "*", SearchOption.AllDirectories);

        // Without this, an empty content folder would let the loop below pass with nothing
        // checked.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            // Archive keys use forward slashes, so the relative path is converted for a run on
            // Windows.
            var packed = archive.File(ResourceFolder(rid) + "content/" + Path.GetRelativePath(content, file).Replace('\\', '/'));
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(bytes.Length, packed.Size);
            // A file above the size limit has null Bytes and is compared by length only.
            if (packed.Bytes is not null)
            {
                Assert.Equal(bytes, packed.Bytes);
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void The_icon_comes_in_the_platforms_form(string rid)
    {
        var archive = Require(rid);
        var icons = Path.Combine(ReleaseArchive.RepositoryRoot(), "packaging", "icons");
        switch (Os(rid))
        {
            case "linux":
                var entry = archive.File("pelkospin.desktop").Text;
                // The line breaks on both sides make this match a whole line, and only with LF
                // endings.
                Assert.Contains("\nExec=PelkoSpin\n", entry, StringComparison.Ordinal);
                Assert.Contains("\nIcon=pelkospin\n", entry, StringComparison.Ordinal);
                foreach (var size in new[] { 48, 128, 256 })
                {
                    var png = archive.File($"icons/hicolor/{size}x{size}/apps/pelkospin.png").Bytes!;
                    Assert.Equal((size, size), PngSize(png));
                }

                Assert.True(archive.File("install-desktop-entry.sh").Mode!.Value.HasFlag(UnixFileMode.UserExecute));
                break;
            case "win":
                // The executable carries the icon as a resource: the icon file's 256-pixel PNG is inside it.
                var ico = File.ReadAllBytes(Path.Combine(icons, "PelkoSpin.ico"));
                var large = File.ReadAllBytes(Path.Combine(icons, "pelkospin-256.png"));
                // Proves that the icon file stores the PNG byte for byte, so that the same search
                // in the executable is meaningful. IndexOf gives -1 when nothing is found and 0
                // for an empty picture, and both fail.
                Assert.True(ico.AsSpan().IndexOf(large) > 0, "the icon file holds the 256-pixel picture");
                var exe = archive.File("PelkoSpin.exe").Bytes!;
                Assert.True(exe.AsSpan().IndexOf(large) > 0, "PelkoSpin.exe carries no icon");
                // A game, not a console program: no console window opens beside it.
                using (var pe = new PEReader(new MemoryStream(exe)))
                {
                    Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
                }

                break;
            // The remaining RIDs are the macOS ones. The plist checks include the line break and
            // two-space indent between key and value, so reformatting the plist breaks them.
            default:
                var plist = archive.File("PelkoSpin.app/Contents/Info.plist").Text;
                Assert.Contains("<key>CFBundleExecutable</key>\n  <string>PelkoSpin</string>", plist, StringComparison.Ordinal);
                Assert.Contains("<key>CFBundleIconFile</key>\n  <string>PelkoSpin.icns</string>", plist, StringComparison.Ordinal);
                // Build metadata is cut off for the plist: 1.2.0+abc is expected as 1.2.0.
                Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{archive.Version.Split('+')[0]}</string>", plist, StringComparison.Ordinal);
                Assert.DoesNotContain("@", plist, StringComparison.Ordinal);
                Assert.Equal(File.ReadAllBytes(Path.Combine(icons, "PelkoSpin.icns")), archive.File("PelkoSpin.app/Contents/Resources/PelkoSpin.icns").Bytes);
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Rids))]
    public void The_notices_name_the_font_and_every_shipped_package_with_its_licence(string rid)
    {
        var archive = Require(rid);
        var notices = archive.File("THIRD-PARTY-NOTICES.txt").Text;
        var bundle = SingleFileBundle.Read(archive.File(ProgramFolder(rid) + (Os(rid) == "win" ? "PelkoSpin.exe" : "PelkoSpin")).Bytes!);
        using var deps = JsonDocument.Parse(bundle.File("PelkoSpin.Desktop.deps.json"));
        // Libraries of other types, such as the solution's own projects, are passed over. Names
        // are brought to the form used in the notices: Raylib-cs/7.0.2 becomes Raylib-cs 7.0.2,
        // and a runtime pack also loses its runtimepack. prefix.
        var packages = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(library => library.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(library => library.Name.Replace("runtimepack.", "", StringComparison.Ordinal).Replace('/', ' '))
            .ToList();

        // The list is joined to search by name alone, since the runtime's version is not fixed
        // here; the space after the RID ends the name.
        Assert.Contains($"Microsoft.NETCore.App.Runtime.{rid} ", string.Join('\n', packages), StringComparison.Ordinal);
        // This compares a whole list item, so a package upgrade needs the version changed here
        // too.
        Assert.Contains("Raylib-cs 7.0.2", packages);
        var sections = notices.Split("\n=====", StringSplitOptions.None);
        Assert.Contains(sections, s => s.Contains("Open Sans", StringComparison.Ordinal) && s.Contains("Apache License", StringComparison.Ordinal));
        foreach (var package in packages)
        {
            // Single fails on no match and on more than one, so each package needs exactly one
            // section. The line breaks stop a package from matching inside a longer name.
            var section = Assert.Single(sections, s => s.Contains($"\n{package} (NuGet package)\n", StringComparison.Ordinal));
            // Every section carries a licence text, not only a name.
            Assert.True(section.Length > 600, $"{package}: no licence text in the notice");
        }

        Assert.True(archive.Files.ContainsKey(ResourceFolder(rid) + "content/fonts/LICENSE-OpenSans.txt"));
        var readme = archive.File("README.md").Text;
        // The heading must carry the full version from the archive's name, including any part
        // after a plus sign that the plist leaves out.
        Assert.StartsWith($"# PELKO Spin {archive.Version}\n", readme, StringComparison.Ordinal);
        Assert.Contains("\n## Install\n", readme, StringComparison.Ordinal);
        Assert.Contains("\n## Data folders\n", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("\n## Automation\n", readme, StringComparison.Ordinal);
    }

    /// <summary>The archive of <paramref name="rid"/>; skipped when absent unless PELKO_RELEASE_RIDS requires it.</summary>
    internal static ReleaseArchive Require(string rid)
    {
        var path = ReleaseArchive.Find(rid);
        // An unset variable counts as an empty list, so nothing is required. RIDs are separated by
        // spaces and must match exactly.
        var required = (Environment.GetEnvironmentVariable("PELKO_RELEASE_RIDS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (path is null && required.Contains(rid))
        {
            Assert.Fail($"no {rid} release archive in dist/, though PELKO_RELEASE_RIDS asks for one: run tools/release.sh {rid}");
        }

        // Skip.If throws when the path is null, so Read below gets a real path. The required case
        // has to come before it, or a missing archive would be skipped instead of failed.
        Skip.If(path is null, $"no {rid} release archive in dist/ (tools/release.sh {rid} builds one)");
        return ReleaseArchive.Read(path!);
    }

    /// <summary>Where the program's files are: the archive's top folder, or the macOS bundle's MacOS folder.</summary>
    internal static string ProgramFolder(string rid) => Os(rid) == "osx" ? "PelkoSpin.app/Contents/MacOS/" : "";

    /// <summary>Where the content and the settings file are: the archive's top folder, or the macOS bundle's Resources folder.</summary>
    internal static string ResourceFolder(string rid) => Os(rid) == "osx" ? "PelkoSpin.app/Contents/Resources/" : "";

    /// <summary>The names right under <paramref name="folder"/>, folders with a trailing slash.</summary>
    private static string[] TopLevel(IEnumerable<string> paths, string folder) =>
        paths.Where(p => p.StartsWith(folder, StringComparison.Ordinal))
            .Select(p => p[folder.Length..])
            .Select(p => p.Contains('/', StringComparison.Ordinal) ? p[..(p.IndexOf('/', StringComparison.Ordinal) + 1)] : p)
            .Distinct()
            .ToArray();

    /// <summary>A Mach-O file, thin (64-bit, either byte order) or universal.</summary>
    private static bool IsMachO(byte[] bytes) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes) is 0xfeedfacf or 0xcffaedfe or 0xcafebabe;

    /// <summary>
    /// osx-arm64 gives osx. A RID without a hyphen makes IndexOf return -1, and the slice throws.
    /// </summary>
    private static string Os(string rid) => rid[..rid.IndexOf('-', StringComparison.Ordinal)];

    /// <summary>
    /// Reads the size from the IHDR chunk, which comes first in a PNG: 8 signature bytes, 4 of
    /// length and 4 of type put the width at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
