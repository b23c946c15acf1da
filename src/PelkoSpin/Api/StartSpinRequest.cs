/*
 * Sends the spin request as a GET, checks the answer and updates the session key before telling
 * the listener. Execute resets the error flag, queues the headers and starts the transfer, whose
 * answer reaches OnRequestSuccess. There Settle calls Problem, then looks at hasErred, and calls
 * Deliver if neither shows an error. Otherwise the listener gets the backend's own error, or the
 * diagnostic code if there is none.
 */
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>Asks the backend to consume a spin and choose its reward.</summary>
public sealed partial class StartSpinRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;

    public interface IListener
    {
        void OnStartSpinSuccess(StartSpinHelper helper);

        void OnStartSpinFailed(Exception exception);

        void OnStartSpinError(Error error);
    }

    protected override Uri Uri { get; } = new(Helper.Uris.SPIN_START, UriKind.Relative);

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        hasErred = false;
        AddSessionHeaders();
        StartCoroutine(Get(Caller.Request.SPIN_START));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnStartSpinFailed(exception);

    protected override void OnRequestError() => listener?.OnStartSpinError(new Error(ErrorBuilder));

    protected override void OnRequestSuccess(string data)
    {
        // Settle returns the decoded answer even when a check failed, so the backend's error can
        // still be read below; it is null if decoding failed.
        var answer = Settle<StartSpinResponse>(data, Problem, () => hasErred, Deliver);
        if (hasErred)
        {
            listener?.OnStartSpinError(ErrorOf(answer?.Error));
        }

        answer?.Clear();
    }

    /// <summary>A negative count is noted and checking goes on: a won reward must also carry its hash.</summary>
    private string? Problem(StartSpinResponse answer)
    {
        // Settle reads hasErred after this method, so a bad count fails the call even when null is
        // returned. With spins -1 and reward 0 the code gains INVALID_LENGTH, then UNKNOWN_ERROR;
        // with spins -1, reward 5 and no hash it gains INVALID_LENGTH, then INVALID_HASH.
        if (answer.Spins < 0 || answer.Pko < 0)
        {
            Erred(Error.Type.INVALID_LENGTH);
        }

        return answer.Pko > 0 && string.IsNullOrEmpty(answer.Hash) ? Error.Type.INVALID_HASH : null;
    }

    private void Deliver(StartSpinResponse answer)
    {
        var key = SessionKey;
        StoreToken(answer.Auth);
        key.SetRemainingSpins(answer.Spins);
        // A spin without a prize overwrites the hash too, so that one from an earlier win is not
        // kept for it.
        key.SetHash(answer.Pko > 0 ? answer.Hash : Helper.Code.EMPTY_STRING);
        listener?.OnStartSpinSuccess(new StartSpinHelper(answer.Spins, answer.Pko, answer.Error.Snapshot()));
    }
}
