/*
 * Loads the start-up content from disk and checks both the authored files and the errors given for
 * damaged ones. The constructor copies the JSON files and pictures into a temporary directory, a
 * test may spoil one copied file, and StartupContent.Load then reads that directory through a
 * ContentStore. xUnit creates a new instance for each test case, so cases do not see each other's
 * damage and the source content stays untouched.
 */
using System.Text.Json.Nodes;
using PelkoSpin.Engine;
using PelkoSpin.Startup;

namespace PelkoSpin.Tests.Startup;

public sealed class StartupContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pelko-content-").FullName;

    public StartupContentTests()
    {
        var source = ContentStore.Locate().Root;
        foreach (var file in new[] { "verification.json", "onboarding.json", "stages.json", "apps.json" })
        {
            File.Copy(Path.Combine(source, file), Path.Combine(root, file));
        }

        Directory.CreateDirectory(Path.Combine(root, "pictures"));
        // The pictures are copied too, because loading checks that the files named by messages and
        // pages can be read.
        foreach (var picture in Directory.GetFiles(Path.Combine(source, "pictures"), "*.png"))
        {
            File.Copy(picture, Path.Combine(root, "pictures", Path.GetFileName(picture)));
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_authored_content_has_one_message_per_outcome_pages_stages_and_every_build_type()
    {
        var content = StartupContent.Load(new ContentStore(root));

        // Both sides are sorted, so the order in the file is free, but a missing, repeated or
        // extra action makes the sequences differ.
        Assert.Equal(Enum.GetValues<AuthAction>().Order(), content.Messages.Select(m => m.Action).Order());
        Assert.InRange(content.Pages.Count, 3, 4);
        Assert.Equal(["Verification", "Onboarding", "Game"], new[] { content.VerificationStage, content.OnboardingStage, content.GameStage }.Select(s => s.SceneName));
        Assert.All(content.Apps, app => Assert.Equal("com.pelko.app", app.ApplicationId));
    }

    /// <summary>
    /// Each row spoils one file in one way: an absent entry, malformed JSON, an unknown build type
    /// or an unreadable picture. A picture path that climbs out of the content directory gives the
    /// same fault as a missing picture, and pages are numbered from one in the message.
    /// </summary>
    [Theory]
    [InlineData("verification.json", "[]", "has no message for INSTALL_PELKO")]
    [InlineData("verification.json", "{", "is not valid")]
    [InlineData("apps.json", """[{"_buildType":"PRODUCTION","_appId":"com.pelko.app","_appLink":"https://pelko.example/get"}]""", "has no entry for the build type DEVELOPMENT")]
    [InlineData("apps.json", """[{"_buildType":"NIGHTLY","_appId":"x","_appLink":"y"}]""", "is not valid")]
    [InlineData("stages.json", """{"verification":{"_sceneIndex":"0","_sceneName":"Verification","_using":"Name"}}""", "needs a verification, an onboarding and a game stage")]
    [InlineData("onboarding.json", "[]", "has no pages")]
    [InlineData("onboarding.json", """[{"_title":"A","_content":"B","_image":"pictures/none.png","_indicatorActive":"pictures/dot_active.png","_indicatorInactive":"pictures/dot_inactive.png"}]""", "page 1 names a picture that cannot be read")]
    [InlineData("onboarding.json", """[{"_title":"A","_content":"B","_image":"../../etc/passwd","_indicatorActive":"pictures/dot_active.png","_indicatorInactive":"pictures/dot_inactive.png"}]""", "page 1 names a picture that cannot be read")]
    public void A_broken_file_is_named_with_its_fault(string file, string text, string fault)
    {
        // Overwrites just this file and leaves the other copies intact, so the reported fault can
        // be traced to it.
        File.WriteAllText(Path.Combine(root, file), text);

        // Assert.Throws accepts exactly this type, so a raw JSON or file exception escaping from
        // Load fails the test.
        var error = Assert.Throws<InvalidDataException>(() => StartupContent.Load(new ContentStore(root)));

        // The trailing space makes sure the whole file name is followed by the fault, as in
        // "content/onboarding.json has no pages".
        Assert.StartsWith("content/" + file + " ", error.Message, StringComparison.Ordinal);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_message_naming_a_missing_picture_is_refused()
    {
        var path = Path.Combine(root, "verification.json");
        var messages = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        // Changes only the icon of the first message. The rest of the file stays valid, so the
        // picture is the sole reason for refusal.
        messages[0]!["_icon"] = "pictures/nothing.png";
        File.WriteAllText(path, messages.ToJsonString());

        var error = Assert.Throws<InvalidDataException>(() => StartupContent.Load(new ContentStore(root)));

        Assert.Contains("'pictures/nothing.png'", error.Message, StringComparison.Ordinal);
    }
}
