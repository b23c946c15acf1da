using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>
/// The rating panel's row of stars: the star buttons pass their number to <see cref="Colorize"/>, which
/// lights that many stars and tells the listeners. Five stars are chosen when the row first shows.
/// </summary>
public sealed class StarFiller : Component
{
    private static readonly Color LitTint = Color.FromHex("#FFC83D");
    private readonly List<Image> stars = new();
    private Texture2D? litStar;
    private Texture2D? unlitStar;
    private int litCount;

    // Class-wide for the running game; a game runs on one thread, so parallel games never see each other's.
    [ThreadStatic]
    private static Action<int>? ratingChangedHandlers;

    /// <summary>Raised with the chosen number of stars whenever a star is chosen.</summary>
#pragma warning disable IDE1006 // keeps its established name
    public static event Action<int>? ratingChanged
#pragma warning restore IDE1006
    {
        add => ratingChangedHandlers += value;
        remove => ratingChangedHandlers -= value;
    }

    /// <summary>The chosen number of stars as decimal text; "0" until a star is chosen.</summary>
    public string Rating { get; private set; } = "0";

    public IReadOnlyList<Image> Stars => stars;

    /// <summary>Sets the star images, first to last, and the pictures of a lit and an unlit star.</summary>
    public void Setup(IEnumerable<Image> starImages, Texture2D? lit, Texture2D? unlit)
    {
        ArgumentNullException.ThrowIfNull(starImages);
        stars.Clear();
        stars.AddRange(starImages);
        litStar = lit;
        unlitStar = unlit;
    }

    /// <summary>Chooses <paramref name="rating"/> stars: lights stars 1 to rating, unless there are fewer stars than that.</summary>
    public void Colorize(int rating)
    {
        ratingChangedHandlers?.Invoke(rating);
        Rating = rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        litCount = rating <= stars.Count ? Math.Max(0, rating) : 0;
        for (var i = 0; i < stars.Count; i++)
        {
            Paint(stars[i], lit: i < litCount);
        }
    }

    /// <summary>Whether star <paramref name="index"/> (from 0) is lit.</summary>
    public bool IsLit(int index) => index >= 0 && index < litCount;

    protected override void Start() => Colorize(5);

    /// <summary>With pictures the lit picture is shown untinted; without, a plain star is tinted gold.</summary>
    private void Paint(Image star, bool lit)
    {
        var picture = lit ? litStar : unlitStar;
        if (picture is not null)
        {
            star.Sprite = picture;
            star.Color = Color.White;
        }
        else
        {
            star.Color = lit ? LitTint : Color.White;
        }
    }
}
