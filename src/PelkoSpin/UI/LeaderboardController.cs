using System.Collections;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>
/// Fills the winners board once, when the game screen starts: ten people from the winners request, one
/// row each, added as each person's picture transfer ends (so in that order, not the list's). A failed
/// fetch leaves the board empty; a failed picture still gets its row.
/// </summary>
public sealed class LeaderboardController : Component, GetWinnersRequest.IListener
{
    /// <summary>The tallest picture a row shows, in pixels.</summary>
    public const int PictureHeight = 256;

    private GetWinnersRequest? getWinnersRequest;
    private IImageDownloads? pictures;

    /// <summary>The row template.</summary>
    [Wired]
    public UserBoard? UserBoard { get; set; }

    /// <summary>The container the rows go under.</summary>
    [Wired]
    public GameObject? BoardLocation { get; set; }

    public void OnGetWinnersSuccess(GetWinnersHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (UserBoard is null || BoardLocation is null)
        {
            return;
        }

        foreach (var person in helper.UserWinners)
        {
            UserBoard.SetNameText(Helper.Code.EMPTY_STRING);
            StartCoroutine(AddRow(person, UserBoard, BoardLocation));
        }
    }

    /// <summary>The board stays empty.</summary>
    public void OnGetWinnersFailed(Exception exception)
    {
    }

    /// <summary>The board stays empty.</summary>
    public void OnGetWinnersError(Error error)
    {
    }

    protected override void Awake()
    {
        pictures = Optional<IImageDownloads>();
        getWinnersRequest = GetComponent<GetWinnersRequest>();
        getWinnersRequest?.SetListener(this);
    }

    protected override void Start() => getWinnersRequest?.Execute();

    private IEnumerator AddRow(UserWinners person, UserBoard template, GameObject container)
    {
        Texture2D? picture = null;
        yield return TextureUtil.UrltoTexture(pictures, person.Picture, PictureHeight, texture => picture = texture);
        template.SetNameText(person.FirstName + " " + person.LastName);
        var row = template.Copy(container);
        if (picture is not null)
        {
            row.SetProfileImage(TextureUtil.TexturetoSprite(picture, PictureHeight).Picture());
        }
    }
}
