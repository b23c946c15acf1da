/*
 * Posts the session headers to the rewarded-video endpoint and hands the checked answer to a
 * single listener. Execute queues the headers and starts the transfer; the base class then calls
 * OnRequestSuccess, where Settle runs Problem and ends in either Erred or Deliver. hasErred
 * carries that verdict to the end of the callback. Set the listener before the answer arrives,
 * since results without one are dropped.
 */
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>Reports a rewarded video watched to the end and receives the spins the backend grants.</summary>
public sealed partial class RewardedVideoRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;

    public interface IListener
    {
        void OnRewardedVideoSuccess(RewardedVideoHelper helper);

        void OnRewardedVideoFailed(Exception exception);

        void OnRewardedVideoError(Error error);
    }

    protected override Uri Uri { get; } = new(Helper.Uris.REWARDED_VIDEO, UriKind.Relative);

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        // Without this reset, an error left by the previous call would make Settle reject a good
        // answer as an unknown error.
        hasErred = false;
        AddSessionHeaders();
        // This class does not set JsonRaw, so the POST goes out without a body.
        StartCoroutine(Post(Caller.Request.REWARDED_VIDEO));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnRewardedVideoFailed(exception);

    protected override void OnRequestError() => listener?.OnRewardedVideoError(new Error(ErrorBuilder));

    protected override void OnRequestSuccess(string data)
    {
        var answer = Settle<RewardedVideoResponse>(data, Problem, () => hasErred, Deliver);
        if (hasErred)
        {
            listener?.OnRewardedVideoError(ErrorOf(answer?.Error));
        }

        answer?.Clear();
    }

    /// <summary>
    /// Zero is valid, and a count missing from the JSON stays 0. For example, spins 5, free spins 2
    /// and remaining videos -1 give INVALID_LENGTH.
    /// </summary>
    private static string? Problem(RewardedVideoResponse answer)
        => answer.Spins < 0 || answer.FreeSpins < 0 || answer.RemainingRv < 0 ? Error.Type.INVALID_LENGTH : null;

    private void Deliver(RewardedVideoResponse answer)
    {
        // Stored before the listener is told, so a request started from its callback already sends
        // the new token.
        StoreToken(answer.Auth);
        listener?.OnRewardedVideoSuccess(new RewardedVideoHelper(answer.Spins, answer.FreeSpins, answer.RemainingRv, answer.Error.Snapshot()));
    }
}
