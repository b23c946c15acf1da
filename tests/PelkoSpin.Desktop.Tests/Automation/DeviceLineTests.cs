/*
 * Checks how script lines drive the simulated device and how its state shows up in a dump. Each
 * test registers a FakeDevice as the game's IDeviceAutomation, runs lines through a ScriptFixture,
 * and then looks at the exit code together with the recorded calls, the error text or the output.
 * FakeDevice turns each call into one line of text, so an expected call can be written as a plain
 * string beside the script line that causes it.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Automation;

namespace PelkoSpin.Desktop.Tests.Automation;

public sealed class DeviceLineTests
{
    /// <summary>
    /// The second string is the text FakeDevice records, not script syntax: "airplane on" becomes
    /// "airplane True" because a bool is formatted that way. The rows also pin how text is passed
    /// on: the double space in "hello  world" survives, the backslash and n in the JSON stay two
    /// characters, and "device file" without text passes an empty string, hence the trailing space
    /// in "file ".
    /// </summary>
    [Theory]
    [InlineData("device install com.pelko.app", "install com.pelko.app")]
    [InlineData("device uninstall com.pelko.app", "uninstall com.pelko.app")]
    [InlineData("device grant android.permission.READ_EXTERNAL_STORAGE", "grant android.permission.READ_EXTERNAL_STORAGE")]
    [InlineData("device revoke android.permission.READ_EXTERNAL_STORAGE", "revoke android.permission.READ_EXTERNAL_STORAGE")]
    [InlineData("device file {\"generated\": \"a\\nb\"}", "file {\"generated\": \"a\\nb\"}")]
    [InlineData("device file", "file ")]
    [InlineData("device nofile", "nofile")]
    [InlineData("device pref FirstOpen false", "pref FirstOpen=false")]
    [InlineData("device pref Greeting hello  world", "pref Greeting=hello  world")]
    [InlineData("device nopref FirstOpen", "nopref FirstOpen")]
    [InlineData("airplane on", "airplane True")]
    [InlineData("airplane off", "airplane False")]
    [InlineData("key home", "home")]
    [InlineData("resume", "resume")]
    public void Device_lines_reach_the_device_as_written(string line, string call)
    {
        var fixture = new ScriptFixture();
        var device = new FakeDevice();
        fixture.Game.Services.Register<IDeviceAutomation>(device);

        Assert.Equal(0, fixture.Run(line));

        // Comparing the whole list also fails a line that reaches the device twice or makes an
        // extra call.
        Assert.Equal([call], device.Calls);
    }

    [Fact]
    public void A_refusal_of_the_device_fails_the_line_with_its_reason()
    {
        var fixture = new ScriptFixture();
        fixture.Game.Services.Register<IDeviceAutomation>(new FakeDevice { Refusal = "com.pelko.spin is this app and cannot be removed" });

        // The dump after the refused line is there to show that the run ends at the failure: it
        // would write to the output, which must stay empty.
        Assert.Equal(1, fixture.Run("device uninstall com.pelko.spin", "dump"));

        Assert.Equal("script line 1: device uninstall com.pelko.spin: com.pelko.spin is this app and cannot be removed" + Environment.NewLine, fixture.Errors);
        Assert.Equal("", fixture.Output);
    }

    [Fact]
    public void Dump_lists_the_devices_toasts_and_screens()
    {
        var fixture = new ScriptFixture();
        fixture.Game.Services.Register<IDeviceAutomation>(new FakeDevice { Toasts = ["No internet connection"], SystemShown = ["consent dialog"] });

        Assert.Equal(0, fixture.Run("dump"));

        using var dump = JsonDocument.Parse(fixture.Output);
        Assert.Equal(["No internet connection"], dump.RootElement.GetProperty("toasts").EnumerateArray().Select(t => t.GetString()));
        Assert.Equal(["consent dialog"], dump.RootElement.GetProperty("system").EnumerateArray().Select(t => t.GetString()));
    }

    private sealed class FakeDevice : IDeviceAutomation
    {
        public List<string> Calls { get; } = new();

        public string? Refusal { get; init; }

        public IReadOnlyList<string> Toasts { get; init; } = [];

        public IReadOnlyList<string> SystemShown { get; init; } = [];

        public void Install(string package) => Record($"install {package}");

        public void Uninstall(string package) => Record($"uninstall {package}");

        public void Grant(string permission) => Record($"grant {permission}");

        public void Revoke(string permission) => Record($"revoke {permission}");

        public void WriteDeviceFile(string text) => Record($"file {text}");

        public void DeleteDeviceFile() => Record("nofile");

        public void SetPreference(string key, string value) => Record($"pref {key}={value}");

        public void DeletePreference(string key) => Record($"nopref {key}");

        public void SetAirplaneMode(bool on) => Record($"airplane {on}");

        public void GoHome() => Record("home");

        public void Resume() => Record("resume");

        private void Record(string call)
        {
            // Throws before recording, so a refused call leaves no entry in Calls; the exception's
            // message is the reason expected at the end of the script's error line.
            if (Refusal is not null)
            {
                throw new InvalidOperationException(Refusal);
            }

            Calls.Add(call);
        }
    }
}
