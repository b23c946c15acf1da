using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// One row of the winners board: the person's name, picture and flag. The scene keeps one row as a
/// template; <see cref="Copy"/> puts a copy of it, as it looks now, under a container.
/// </summary>
public sealed class UserBoard : Component
{
    [Wired]
    public Text? NameText { get; set; }

    [Wired]
    public Image? ProfileImage { get; set; }

    [Wired]
    public Image? FlagImage { get; set; }

    /// <summary>Builds an empty row (same look, no content) under the given container.</summary>
    public Func<GameObject, UserBoard>? RowFactory { get; set; }

    public void SetNameText(string name)
    {
        if (NameText is not null)
        {
            NameText.Content = name;
        }
    }

    public void SetProfileImage(Texture2D profile) => SetPicture(ProfileImage, profile);

    public void SetFlagImage(Texture2D flag) => SetPicture(FlagImage, flag);

    /// <summary>A copy of this row under <paramref name="container"/>, shown, with this row's name and pictures.</summary>
    public UserBoard Copy(GameObject container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var factory = RowFactory ?? throw new InvalidOperationException("The row template has no factory for its copies.");
        var row = factory(container);
        row.RowFactory = factory;
        row.SetNameText(NameText?.Content ?? string.Empty);
        CopyPicture(ProfileImage, row.ProfileImage);
        CopyPicture(FlagImage, row.FlagImage);
        row.GameObject.SetActive(true);
        return row;
    }

    private static void SetPicture(Image? image, Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (image is not null)
        {
            image.Sprite = picture;
        }
    }

    private static void CopyPicture(Image? from, Image? to)
    {
        if (from is not null && to is not null)
        {
            to.Sprite = from.Sprite;
        }
    }
}
