/*
 * Installs and removes the Linux desktop entry with the shipped script, then reads back what was
 * written. Stage builds a package folder with a chosen name, Run calls the script with a data
 * folder inside the test's own, and ExecArguments decodes the Exec line to compare it with the
 * real program path. Run and Tool both end in Finish, which collects the output and sets the time
 * limit. Another test reads the entry in the repository directly and needs no staging.
 */
using System.Diagnostics;
using System.Text;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>
/// The Linux package's install-desktop-entry.sh, run from an unpacked folder whose name holds the characters
/// the desktop entry format and shells treat specially; the files come from the linux-x64 archive when it
/// is built, else from packaging/ (which the archive copies unchanged).
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private const string Entry = "pelkospin.desktop";
    /// <summary>
    /// Used for staging the icons and again for checking that they were installed, so a new size is
    /// added here once.
    /// </summary>
    private static readonly int[] Sizes = [48, 128, 256];
    private readonly string root = Directory.CreateTempSubdirectory("pelko-entry-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableTheory]
    [InlineData("PelkoSpin & more")]
    [InlineData("a|b $HOME 'quoted' \"double\" `tick` back\\slash 100%u")]
    [InlineData("plain")]
    public void The_entry_starts_the_program_in_this_folder_and_passes_the_validator(string folderName)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop entry is the Linux package's");
        var folder = Stage(folderName);
        var data = Path.Combine(root, "data");

        var (code, output) = Run(Path.Combine(folder, "install-desktop-entry.sh"), data);

        Assert.True(code == 0, output);
        var installed = Path.Combine(data, "applications", Entry);
        var exec = Assert.Single(File.ReadAllLines(installed), line => line.StartsWith("Exec=", StringComparison.Ordinal));
        // The whole path must come back as exactly one argument. A space, quote or percent sign
        // that was escaped wrongly would split it or change it.
        Assert.Equal([Path.Combine(folder, "PelkoSpin")], ExecArguments(exec["Exec=".Length..]));
        foreach (var size in Sizes)
        {
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "pelkospin.png")));
        }

        // The skip comes late so that the checks above run on a machine without the validator; a
        // fault in them still fails the test.
        Skip.IfNot(File.Exists("/usr/bin/desktop-file-validate"), "desktop-file-validate is not installed (the desktop-file-utils package)");
        var (valid, complaints) = Tool("/usr/bin/desktop-file-validate", installed);
        Assert.True(valid == 0, complaints);
        Assert.Equal("", complaints.Trim());
    }

    [SkippableFact]
    public void Uninstall_takes_the_entry_and_its_icons_out_again()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop entry is the Linux package's");
        var folder = Stage("PelkoSpin & more");
        var data = Path.Combine(root, "data");
        // Installing first gives the second call something to remove; otherwise the checks below
        // would prove nothing.
        Assert.Equal(0, Run(Path.Combine(folder, "install-desktop-entry.sh"), data).Code);

        var (code, output) = Run(Path.Combine(folder, "install-desktop-entry.sh"), data, "--uninstall");

        Assert.True(code == 0, output);
        // GetFiles throws if the folder is missing, so the data folder itself has to outlive the
        // uninstall.
        Assert.Empty(Directory.GetFiles(data, "*.png", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(data, "applications", Entry)));
    }

    [Fact]
    public void The_shipped_entry_names_the_window_class_the_program_sets()
    {
        var entry = File.ReadAllLines(Path.Combine(ReleaseArchive.RepositoryRoot(), "packaging", "linux", Entry));

        Assert.Contains("StartupWMClass=PelkoSpin", entry);
    }

    /// <summary>
    /// The Exec value's arguments as a desktop reads them: the string's escapes first (\\ is \), then the
    /// quoting of the arguments (in "…" a backslash takes the next character as it is), then %% as %.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // First pass, over the whole value: a backslash and the next character become one. The
            // file's \\$ turns into \$ here, and the second pass makes it $ inside quotes. A lone
            // backslash at the very end stays as it is.
            text.Append(value[i] == '\\' && i + 1 < value.Length ? value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c } : value[i]);
        }

        var arguments = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // This comes before the test for a quote, so an escaped quote is added as text and
            // does not end the quoted part.
            if (quoted && c == '\\' && i + 1 < text.Length)
            {
                current.Append(text[++i]);
            }
            else if (c == '"')
            {
                quoted = !quoted;
            }
            else if (c == ' ' && !quoted)
            {
                // Only a space outside quotes ends an argument.
                Flush();
            }
            else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%')
            {
                // The extra step skips the second sign, so 100%%u gives 100%u. A single percent
                // sign falls through and is kept.
                current.Append('%');
                i++;
            }
            else
            {
                current.Append(c);
            }
        }

        Assert.False(quoted, $"the Exec value {value} leaves a quote open");
        Flush();
        return arguments;

        void Flush()
        {
            // Several spaces in a row therefore produce no empty arguments. The last argument has
            // no space behind it and needs the call after the loop.
            if (current.Length > 0)
            {
                arguments.Add(current.ToString());
                current.Clear();
            }
        }
    }

    /// <summary>
    /// Writes just the files the script works with: itself, the entry and the icons. The PelkoSpin
    /// program is not among them, so the tests compare its path without starting it.
    /// </summary>
    private string Stage(string name)
    {
        var folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        var files = new[] { "install-desktop-entry.sh", Entry }.Concat(Sizes.Select(s => $"icons/hicolor/{s}x{s}/apps/pelkospin.png"));
        var archive = ReleaseArchive.Find("linux-x64") is { } path ? ReleaseArchive.Read(path) : null;
        foreach (var file in files)
        {
            var target = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (archive is not null)
            {
                File.WriteAllBytes(target, archive.File(file).Bytes!);
            }
            else
            {
                // The repository stores icons in a flat folder, so the size is taken from the
                // package path: icons/hicolor/48x48/apps/pelkospin.png has 48x48 at index 2, which
                // gives pelkospin-48.png.
                var source = file.StartsWith("icons/", StringComparison.Ordinal)
                    ? Path.Combine("packaging", "icons", $"pelkospin-{file.Split('/')[2].Split('x')[0]}.png")
                    : Path.Combine("packaging", "linux", file);
                File.Copy(Path.Combine(ReleaseArchive.RepositoryRoot(), source), target);
            }
        }

        return folder;
    }

    /// <summary>Runs the script with the desktop's data folder under the test's own.</summary>
    private static (int Code, string Output) Run(string script, string data, params string[] args)
    {
        // The script is handed to bash as an argument, because files written by Stage do not carry
        // the archive's execute permission.
        var start = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_DATA_HOME"] = data;
        return Finish(start);
    }

    private static (int Code, string Output) Tool(string path, params string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Finish(start);
    }

    private static (int Code, string Output) Finish(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs, so neither pipe can fill up and keep it
        // from ending.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), $"{start.FileName} did not end within a minute");
        // Standard error follows standard output instead of being mixed in by time, so a check for
        // empty text covers both.
        return (process.ExitCode, output.Result + errors.Result);
    }
}
