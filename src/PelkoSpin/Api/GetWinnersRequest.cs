using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Api;

/// <summary>
/// Fetches the people of the winners board from the random-people service with a plain GET: no
/// headers, no session credentials. A failed transfer leaves the board as it was.
/// </summary>
public sealed partial class GetWinnersRequest : Component, IRequest
{
    /// <summary>Path and query of the random-people service: 50 people with extended data.</summary>
    public const string PeoplePath = "/api/?ext&amount=50";

    /// <summary>How many people the board shows.</summary>
    public const int BoardSize = 10;

    private readonly ErrorBuilder errorBuilder = new();
    private IListener? listener;
    private bool hasErred;
    private IWebRequests webRequests = null!;

    public interface IListener
    {
        void OnGetWinnersSuccess(GetWinnersHelper helper);

        void OnGetWinnersFailed(Exception exception);

        void OnGetWinnersError(Error error);
    }

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        hasErred = false;
        StartCoroutine(Fetch());
    }

    protected override void Awake() => webRequests = Require<IWebRequests>();

    /// <summary>Handles the service's answer: a JSON array of people.</summary>
    private void HandleAnswer(string text)
    {
        var decoded = JsonRecord.Decode<GetWinnersResponse>(" { \"response\": " + text + " } ");
        if (decoded is null)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (decoded.UserWinners is null || decoded.UserWinners.Contains(null))
        {
            // A list with holes is as unusable as no list: the board would have rows without a person.
            Erred(Error.Type.INVALID_LENGTH);
        }
        else if (hasErred)
        {
            Erred(Error.Type.UNKNOWN_ERROR);
        }
        else
        {
            listener?.OnGetWinnersSuccess(new GetWinnersHelper(decoded.UserWinners.Take(BoardSize).ToArray()));
        }

        if (hasErred)
        {
            listener?.OnGetWinnersError(new Error(errorBuilder));
        }

        errorBuilder.Clear();
    }

    private void Erred(string err)
    {
        hasErred = true;
        errorBuilder.Message.Append(Helper.Code.DASH).Append(err);
    }

    private IEnumerator Fetch()
    {
        var uri = new Uri(new Uri(BuildConfig.Settings.RandomPeopleHost, UriKind.Absolute), PeoplePath);
        using var transfer = webRequests.Create(WebMethod.Get, uri);
        yield return new WaitForTask(transfer.Send());
        if (!transfer.IsNetworkError && !transfer.IsHttpError && transfer.IsDone)
        {
            HandleAnswer(transfer.Text);
        }
    }
}
