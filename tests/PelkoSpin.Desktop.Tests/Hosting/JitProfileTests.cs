using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>
/// Which start-up profile a run keeps: one for window runs and one for headless runs of each copy of the
/// program, none for help or version.
/// </summary>
public sealed class JitProfileTests
{
    private const string Folder = "/opt/pelko/";

    [Theory]
    [InlineData("", "window-")]
    [InlineData("--device /tmp/d --script -", "window-")]
    [InlineData("--headless --script -", "headless-")]
    [InlineData("--script - --headless", "headless-")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    [InlineData("--headless --version", null)]
    [InlineData("-v", null)]
    public void A_run_keeps_the_profile_of_its_kind_and_help_or_version_keeps_none(string args, string? kind)
    {
        var name = JitProfile.Name(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), Folder);

        if (kind is null)
        {
            Assert.Null(name);
        }
        else
        {
            Assert.Matches("^" + kind + "[0-9a-f]{12}\\.jitprofile$", name);
        }
    }

    [Fact]
    public void Two_copies_of_the_program_keep_profiles_of_their_own_and_one_copy_keeps_the_same()
    {
        string[] args = ["--script", "-"];

        Assert.Equal(JitProfile.Name(args, Folder), JitProfile.Name(args, Folder));
        Assert.NotEqual(JitProfile.Name(args, Folder), JitProfile.Name(args, "/home/dev/pelko/bin/Debug/"));
    }
}
