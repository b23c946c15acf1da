using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>A native advert's view: a title and a cover picture.</summary>
public sealed class NativeAd : Component, IComponent
{
    public Text? AdTitleText { get; set; }

    /// <summary>The cover picture's image.</summary>
    public Image? Cover { get; set; }

    public bool IsActive => GameObject.ActiveSelf;

    public void SetAdTitle(string title)
    {
        if (AdTitleText is { } label)
        {
            label.Content = title;
        }
    }

    public void CoverImage(Texture2D? sprite)
    {
        if (Cover is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>Shows or hides the view; hiding it clears the title, and an empty title stays hidden.</summary>
    public void SetActive(bool isActive)
    {
        if (!isActive && AdTitleText is { } cleared)
        {
            cleared.Content = string.Empty;
        }

        if (AdTitleText is { } title && !string.IsNullOrWhiteSpace(title.Content))
        {
            title.GameObject.SetActive(isActive);
        }

        GameObject.SetActive(isActive);
    }
}
