using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>
/// Reports one advertising engagement once the user is logged in. Reports its own failures to nobody:
/// a lost engagement report has no effect on the game.
/// </summary>
public sealed partial class TrackEngagementRequest : Request, IRequest
{
    private string engagement = Helper.Code.EMPTY_STRING;
    private bool hasErred;

    /// <summary>True once the session key holds a session token that is not the cleared marker.</summary>
    public bool LoggedIn => Key?.Auth is { Length: > 0 } auth && auth != Helper.Code.EMPTY_STRING;

    protected override Uri Uri { get; } = new(Helper.Uris.TRACK_ENGAGEMENT, UriKind.Relative);

    /// <summary>Sends <paramref name="value"/> once logged in, testing once per frame; returns at once.</summary>
    public void Track(Engagement value)
    {
        var name = EngagementNames.NameOf(value);
        StartCoroutine(SendWhenLoggedIn(name));
    }

    /// <summary>Sends the engagement currently held.</summary>
    public void Execute()
    {
        hasErred = false;
        AddSessionHeaders();
        JsonRaw = JsonRecord.Encode(new TrackEngagement(engagement));
        StartCoroutine(Post(Caller.Request.TRACK_ENGAGEMENT));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception)
    {
    }

    protected override void OnRequestError()
    {
    }

    protected override void OnRequestSuccess(string data)
    {
        Settle<TrackEngagementResponse>(
            data,
            answer => string.IsNullOrEmpty(answer.Auth) ? Error.Type.INVALID_HASH : null,
            () => hasErred,
            answer => StoreToken(answer.Auth));
    }

    private IEnumerator SendWhenLoggedIn(string name)
    {
        while (!LoggedIn)
        {
            yield return null;
        }

        engagement = name;
        Execute();
    }
}
