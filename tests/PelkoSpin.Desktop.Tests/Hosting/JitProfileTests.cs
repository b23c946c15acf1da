using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>Which start-up profile a run keeps: one for window runs, one for headless runs, none for help or version.</summary>
public sealed class JitProfileTests
{
    [Theory]
    [InlineData("", "window.jitprofile")]
    [InlineData("--device /tmp/d --script -", "window.jitprofile")]
    [InlineData("--headless --script -", "headless.jitprofile")]
    [InlineData("--script - --headless", "headless.jitprofile")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    [InlineData("--headless --version", null)]
    [InlineData("-v", null)]
    public void A_run_keeps_the_profile_of_its_kind_and_help_or_version_keeps_none(string args, string? profile)
    {
        Assert.Equal(profile, JitProfile.Name(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }
}
