/*
 * Switches one image between three chest pictures that Setup hands over; CheckInController picks
 * the picture as a claim proceeds or a login answer arrives.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>The treasure chest of the hourly check-in: closed, open and empty, or open and full.</summary>
public sealed class CheckIn : Component
{
    private Image? treasureImage;
    private Texture2D? chestClosed;
    private Texture2D? chestEmpty;
    private Texture2D? chestTreasure;

    /// <summary>The picture the chest shows now.</summary>
    public Texture2D? Shown => treasureImage?.Sprite;

    /// <summary>
    /// Must run before a picture is chosen. It shows none itself, so the image keeps its present
    /// picture until the next call.
    /// </summary>
    public void Setup(Image image, Texture2D closed, Texture2D empty, Texture2D treasure)
    {
        treasureImage = image ?? throw new ArgumentNullException(nameof(image));
        chestClosed = closed ?? throw new ArgumentNullException(nameof(closed));
        chestEmpty = empty ?? throw new ArgumentNullException(nameof(empty));
        chestTreasure = treasure ?? throw new ArgumentNullException(nameof(treasure));
    }

    public void CloseChest() => Show(chestClosed);

    public void EmptyChest() => Show(chestEmpty);

    public void TreasureChest() => Show(chestTreasure);

    private void Show(Texture2D? picture)
    {
        // Before Setup a request for a picture is dropped, not remembered for later.
        if (treasureImage is not null)
        {
            treasureImage.Sprite = picture;
        }
    }
}
