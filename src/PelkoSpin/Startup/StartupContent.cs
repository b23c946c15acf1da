/*
 * Builds one checked object from four JSON files, with Load as the entry point. Load reads the
 * messages, stages and app entries through Read, which turns parse and read failures into
 * InvalidDataException, and checks each file before moving to the next. ReadPages comes last and
 * also turns picture paths into textures. The private constructor runs only after these checks
 * pass, so a fault in any file yields an exception and no partly filled object.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.Startup;

/// <summary>
/// The authored data of the start-up scenes, read from the content folder: the verification messages,
/// the onboarding pages, the stages and the main-app entries. Each file is checked as it is read, so a
/// broken file is named at start-up instead of leaving a screen half-drawn.
/// </summary>
public sealed class StartupContent
{
    public const string VerificationFile = "verification.json";
    public const string OnboardingFile = "onboarding.json";
    public const string StagesFile = "stages.json";
    public const string AppsFile = "apps.json";

    /// <summary>
    /// Enum values must be written as names: a stage's "_using" may be "Name", while the number 1
    /// raises a JsonException that Read reports as an invalid file. Comments and trailing commas
    /// are tolerated because the files are written by hand.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private StartupContent(IReadOnlyList<Auth> messages, IReadOnlyList<Page> pages, Stages stages, IReadOnlyList<App> apps)
    {
        Messages = messages;
        Pages = pages;
        StageList = stages;
        Apps = apps;
    }

    public IReadOnlyList<Auth> Messages { get; }

    public IReadOnlyList<Page> Pages { get; }

    /// <summary>
    /// The null-forgiving operator here and on the next two stages relies on Load having rejected a
    /// missing stage before it calls the constructor.
    /// </summary>
    public Stage VerificationStage => StageList.Verification!;

    public Stage OnboardingStage => StageList.Onboarding!;

    public Stage GameStage => StageList.Game!;

    public IReadOnlyList<App> Apps { get; }

    private Stages StageList { get; }

    /// <summary>Reads and checks the four files; throws <see cref="InvalidDataException"/> naming the file and the fault.</summary>
    public static StartupContent Load(ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var messages = Read<List<Auth>>(content, VerificationFile);
        // Looping over the enum rather than the file demands a message for each outcome, so a new
        // AuthAction member makes loading fail until its message is authored. Find takes the first
        // match, as ShowMessage does.
        foreach (var action in Enum.GetValues<AuthAction>())
        {
            var auth = messages.Find(m => m.Action == action)
                ?? throw Invalid(VerificationFile, $"has no message for {action}");
            if (IsBlank(auth.AuthenticationTitle) || IsBlank(auth.AuthenticationInfo) || IsBlank(auth.AuthenticationAction))
            {
                throw Invalid(VerificationFile, $"the message for {action} needs a title, an explanation and a button label");
            }

            // A null icon is allowed and means no picture. A named one is only tested for
            // existence here, not decoded.
            if (auth.Icon is { } icon && !IsPicture(content, icon))
            {
                throw Invalid(VerificationFile, $"the message for {action} names the picture '{icon}', which is not in the content folder");
            }
        }

        var stages = Read<Stages>(content, StagesFile);
        // Both index and name are required, although Stage.LoadText uses just one of them,
        // depending on Using.
        if (!IsValid(stages.Verification) || !IsValid(stages.Onboarding) || !IsValid(stages.Game))
        {
            throw Invalid(StagesFile, "needs a verification, an onboarding and a game stage, each with a scene index and name");
        }

        var apps = Read<List<App>>(content, AppsFile);
        foreach (var buildType in Enum.GetValues<BuildConfig.Type>())
        {
            var app = apps.Find(a => a.BuildType == buildType) ?? throw Invalid(AppsFile, $"has no entry for the build type {buildType}");
            if (IsBlank(app.ApplicationId) || !Uri.TryCreate(app.ApplicationLink, UriKind.Absolute, out _))
            {
                throw Invalid(AppsFile, $"the entry for {buildType} needs a package id and an absolute link");
            }
        }

        return new StartupContent(messages, ReadPages(content), stages, apps);
    }

    private static List<Page> ReadPages(ContentStore content)
    {
        var authored = Read<List<PageEntry>>(content, OnboardingFile);
        if (authored.Count == 0)
        {
            throw Invalid(OnboardingFile, "has no pages");
        }

        var pages = new List<Page>(authored.Count);
        foreach (var entry in authored)
        {
            // The body text may be empty but not absent, unlike the other fields, which must not
            // be blank.
            if (IsBlank(entry.Title) || entry.Content is null || IsBlank(entry.Image) || IsBlank(entry.IndicatorActive) || IsBlank(entry.IndicatorInactive))
            {
                // Pages are added in file order, so Count + 1 is the 1-based number of the current
                // entry: with two pages built, the third is reported as page 3.
                throw Invalid(OnboardingFile, $"page {pages.Count + 1} needs a title, a text, a picture and both indicator pictures");
            }

            try
            {
                pages.Add(new Page(
                    entry.Title!,
                    entry.Content,
                    content.Texture(entry.Image!),
                    content.Texture(entry.IndicatorActive!),
                    content.Texture(entry.IndicatorInactive!)));
            }
            catch (Exception exception) when (exception is IOException or ArgumentException or InvalidDataException)
            {
                throw Invalid(OnboardingFile, $"page {pages.Count + 1} names a picture that cannot be read: {exception.Message}");
            }
        }

        return pages;
    }

    private static T Read<T>(ContentStore content, string file)
        where T : class
    {
        try
        {
            // The JSON literal null deserializes to null and is reported as empty, while a
            // zero-length file raises JsonException and is reported as not valid. The
            // InvalidDataException thrown here passes both catches, since it does not derive from
            // IOException.
            return JsonSerializer.Deserialize<T>(content.ReadText(file), Json) ?? throw Invalid(file, "is empty");
        }
        catch (JsonException exception)
        {
            throw Invalid(file, "is not valid: " + exception.Message);
        }
        catch (IOException exception)
        {
            throw Invalid(file, "cannot be read: " + exception.Message);
        }
    }

    private static bool IsPicture(ContentStore content, string path)
    {
        try
        {
            return content.Exists(path);
        }
        catch (ArgumentException)
        {
            // A path the store rejects as an argument counts as absent, so Load can name the
            // message and the picture.
            return false;
        }
    }

    private static bool IsValid(Stage? stage) => stage is not null && !IsBlank(stage.SceneIndex) && !IsBlank(stage.SceneName);

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    private static InvalidDataException Invalid(string file, string fault) => new($"content/{file} {fault}.");

    private sealed class Stages
    {
        [JsonPropertyName("verification")]
        public Stage? Verification { get; init; }

        [JsonPropertyName("onboarding")]
        public Stage? Onboarding { get; init; }

        [JsonPropertyName("game")]
        public Stage? Game { get; init; }
    }

    /// <summary>
    /// Holds pictures as paths, which ReadPages resolves before it builds a Page. Properties are
    /// nullable so that a missing key reaches the check there.
    /// </summary>
    private sealed class PageEntry
    {
        [JsonPropertyName("_title")]
        public string? Title { get; init; }

        [JsonPropertyName("_content")]
        public string? Content { get; init; }

        [JsonPropertyName("_image")]
        public string? Image { get; init; }

        [JsonPropertyName("_indicatorActive")]
        public string? IndicatorActive { get; init; }

        [JsonPropertyName("_indicatorInactive")]
        public string? IndicatorInactive { get; init; }
    }
}
