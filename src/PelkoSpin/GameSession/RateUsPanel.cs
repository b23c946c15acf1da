using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// The rating panel: the row of stars and, for a rating of three stars or fewer, a message field. Hiding the
/// panel clears the message; the chosen stars stay.
/// </summary>
public sealed class RateUsPanel : Component, IComponent
{
    private const int HighestRatingWithMessage = 3;
    private GameObject? canvas;
    private StarFiller? starFiller;
    private InputField? inputMessage;

    /// <summary>The chosen number of stars as decimal text.</summary>
    public string Rating => StarFiller.Rating;

    /// <summary>The user's message; empty when the field is hidden.</summary>
    public string Message => InputMessage.Text;

    public bool IsActive => GameObject.ActiveSelf;

    private StarFiller StarFiller => starFiller ?? throw new InvalidOperationException("The rating panel has no stars.");

    private InputField InputMessage => inputMessage ?? throw new InvalidOperationException("The rating panel has no message field.");

    public void Setup(GameObject? panelCanvas, StarFiller stars, InputField message)
    {
        canvas = panelCanvas;
        starFiller = stars ?? throw new ArgumentNullException(nameof(stars));
        inputMessage = message ?? throw new ArgumentNullException(nameof(message));
    }

    public void SetActive(bool isActive)
    {
        canvas?.SetActive(isActive);
        GameObject.SetActive(isActive);
        if (!isActive)
        {
            InputMessage.Text = string.Empty;
        }
    }

    /// <summary>The back key closes the panel, as its close mark does.</summary>
    protected override void Update()
    {
        var input = Game.Input;
        if (IsActive && input.GetKeyDown(KeyCode.Back))
        {
            input.UseKey(KeyCode.Back);
            SetActive(false);
        }
    }

    protected override void OnEnable() => StarFiller.ratingChanged += OnRatingChanged;

    protected override void OnDisable() => StarFiller.ratingChanged -= OnRatingChanged;

    /// <summary>A low rating asks for a message; a high one hides and clears the field.</summary>
    private void OnRatingChanged(int rating)
    {
        var wantsMessage = rating <= HighestRatingWithMessage;
        InputMessage.GameObject.SetActive(wantsMessage);
        if (!wantsMessage)
        {
            InputMessage.Text = string.Empty;
        }
    }
}
