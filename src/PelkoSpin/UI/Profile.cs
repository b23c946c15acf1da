using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>The signed-in user's details, shown in the profile header and sheet; each login refreshes them.</summary>
public sealed class Profile : Component
{
    public Image? ProfileImage { get; set; }

    public Text? NameText { get; set; }

    public Text? EmailNumText { get; set; }

    public Text? ProfileNameText { get; set; }

    public Text? ProfileEmailText { get; set; }

    public Text? ProfileNumText { get; set; }

    public Text? ProfileGenderText { get; set; }

    public Text? ProfileBirthDayText { get; set; }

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

    private static void Set(Text? label, string text)
    {
        if (label is not null)
        {
            label.Content = text;
        }
    }
}
