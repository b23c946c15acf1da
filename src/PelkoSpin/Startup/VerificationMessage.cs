using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>The verification screen's labels and its one action button.</summary>
public sealed class VerificationMessage : Component
{
    private IAppInfo appInfo = null!;

    public required Text TitleText { get; init; }

    public required Text InfoText { get; init; }

    public required Text ActionText { get; init; }

    /// <summary>Shown while the gate works, with its busy ring.</summary>
    public required Text LoadingText { get; init; }

    /// <summary>The card holding a message's icon, texts and button; hidden while the screen is loading.</summary>
    public required GameObject Card { get; init; }

    public required Text BuildVersionText { get; init; }

    public required Button ButtonAction { get; init; }

    /// <summary>The picture shown with a message; hidden when the message has none.</summary>
    public required Image Icon { get; init; }

    /// <summary>Reads a picture of the content folder by its path.</summary>
    public required Func<string, Texture2D> Pictures { get; init; }

    /// <summary>The action button's object, hidden until a message is shown.</summary>
    public required Interactable Interactable { get; init; }

    public void SetTitleText(string titleText) => TitleText.Content = titleText;

    public void SetInformationText(string infoText) => InfoText.Content = infoText;

    public void SetActionText(string actionText) => ActionText.Content = actionText;

    /// <summary>Leaves the loading look for the message card.</summary>
    public void HideLoading()
    {
        LoadingText.GameObject.SetActive(false);
        Card.SetActive(true);
    }

    /// <summary>Puts the card away for the loading look, as the screen looked while the gate checked.</summary>
    public void ShowLoading()
    {
        Card.SetActive(false);
        LoadingText.GameObject.SetActive(true);
    }

    /// <summary>Shows the picture at <paramref name="picture"/>, or none.</summary>
    public void SetIcon(string? picture)
    {
        if (picture is not null)
        {
            Icon.Sprite = Pictures(picture);
        }

        Icon.GameObject.SetActive(picture is not null);
    }

    protected override void Awake() => appInfo = Require<IAppInfo>();

    protected override void Start()
        => BuildVersionText.Content = "Version: " + appInfo.VersionName;
}
