using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>
/// The profile panel: the signed-in user's name, contact line and picture, the profile sheet with the
/// user's details, the app's version and the links to the help pages. Each login refreshes the details;
/// the back key hides the sheet.
/// </summary>
public sealed class Profile : Component
{
    public const string FaqsPage = "/faqs.html";
    public const string TermsPage = "/terms-of-service.html";
    public const string PrivacyPage = "/privacy-policy.html";

    private IAppInfo? appInfo;
    private IUrlOpener? links;

    [Wired]
    public Image? ProfileImage { get; set; }

    [Wired]
    public Text? NameText { get; set; }

    [Wired]
    public Text? EmailNumText { get; set; }

    [Wired]
    public Text? BuildVersion { get; set; }

    /// <summary>The profile sheet, shown and hidden on its own, whatever the panel's position.</summary>
    [Wired]
    public GameObject? MyProfile { get; set; }

    [Wired]
    public Text? ProfileNameText { get; set; }

    [Wired]
    public Text? ProfileEmailText { get; set; }

    [Wired]
    public Text? ProfileNumText { get; set; }

    [Wired]
    public Text? ProfileGenderText { get; set; }

    [Wired]
    public Text? ProfileBirthDayText { get; set; }

    [Wired]
    public Text? ProfileAddressText { get; set; }

    public void SetNameText(string text) => Set(NameText, text);

    public void SetEmailNumText(string text) => Set(EmailNumText, text);

    public void SetProfileNameText(string text) => Set(ProfileNameText, text);

    public void SetProfileEmailText(string text) => Set(ProfileEmailText, text);

    public void SetProfileNumText(string text) => Set(ProfileNumText, text);

    public void SetProfileGenderText(string text) => Set(ProfileGenderText, text);

    public void SetProfileBirthDayText(string text) => Set(ProfileBirthDayText, text);

    public void SetProfileAddressText(string text) => Set(ProfileAddressText, text);

    public void SetProfileImage(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (ProfileImage is not null)
        {
            ProfileImage.Sprite = picture;
        }
    }

    public void ShowProfile() => MyProfile?.SetActive(true);

    public void HideProfile() => MyProfile?.SetActive(false);

    public void OpenFAQs() => OpenPage(FaqsPage);

    public void OpenTermsAndCondition() => OpenPage(TermsPage);

    public void OpenPrivacyPolicy() => OpenPage(PrivacyPage);

    protected override void Awake()
    {
        appInfo = Optional<IAppInfo>();
        links = Optional<IUrlOpener>();
    }

    protected override void Start()
    {
        if (appInfo is { } app)
        {
            Set(BuildVersion, "Version: " + app.VersionName);
        }
    }

    // Read every frame: a key reaches only the frame it came in, and a short frame (the window waking
    // for the key after an idle wait) may run no fixed step at all.
    protected override void Update()
    {
        if (Game.Input.GetKeyDown(KeyCode.Back) && MyProfile is { ActiveSelf: true })
        {
            Game.Input.UseKey(KeyCode.Back);
            HideProfile();
        }
    }

    private static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.Content = text;
        }
    }

    private void OpenPage(string page)
    {
        if (links is not { } opener)
        {
            return;
        }

        try
        {
            opener.OpenUrl(BuildConfig.BaseUri + page);
        }
        catch (PlatformException)
        {
            // The phone could not open the page; the panel stays as it is.
        }
    }
}
