/*
 * Posts a check-in with the session headers and reports the outcome to one listener. Execute
 * resets the error flag and starts the coroutine; a successful transfer reaches OnRequestSuccess,
 * which gives Settle a check, the flag and a delivery step, then reports an error if the flag was
 * raised.
 */
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>Claims the hourly free spins.</summary>
public sealed partial class CheckInRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;

    public interface IListener
    {
        void OnCheckInSuccess(CheckInHelper helper);

        void OnCheckInFailed(Exception exception);

        void OnCheckError(Error error);
    }

    protected override Uri Uri { get; } = new(Helper.Uris.CHECK_IN, UriKind.Relative);

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        hasErred = false;
        AddSessionHeaders();
        StartCoroutine(Post(Caller.Request.CHECK_IN));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnCheckInFailed(exception);

    protected override void OnRequestError() => listener?.OnCheckError(new Error(ErrorBuilder));

    protected override void OnRequestSuccess(string data)
    {
        var answer = Settle<CheckInResponse>(data, Problem, () => hasErred, Deliver);
        if (hasErred)
        {
            listener?.OnCheckError(ErrorOf(answer?.Error));
        }

        // Cleared last, because ErrorOf above still reads the answer's error.
        answer?.Clear();
    }

    /// <summary>
    /// Zero is valid for both counts; -1 in either yields INVALID_LENGTH.
    /// </summary>
    private static string? Problem(CheckInResponse answer)
        => answer.Spins < 0 || answer.FreeSpins < 0 ? Error.Type.INVALID_LENGTH : null;

    private void Deliver(CheckInResponse answer)
    {
        SessionKey.SetCheckedIn(true);
        StoreToken(answer.Auth);
        // The answer is cleared once Settle returns, so the helper gets a snapshot of its error.
        listener?.OnCheckInSuccess(new CheckInHelper(answer.Spins, answer.FreeSpins, answer.Error.Snapshot()));
    }
}
