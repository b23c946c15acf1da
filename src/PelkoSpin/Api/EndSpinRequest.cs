/*
 * Settles a finished spin by posting the winning hash with the session headers, then checks the
 * answer and reports to one listener. Execute starts the call; the base class runs it and calls
 * back into the success, failure or error handler. The handler passes Problem and Deliver to
 * Settle, so a rejected answer reaches the error callback and leaves the shared session key
 * unchanged. The key must be assigned before Execute.
 */
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>Hands the winning hash back so the backend settles the spin.</summary>
public sealed partial class EndSpinRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;

    public interface IListener
    {
        void OnEndSpinSuccess(EndSpinHelper helper);

        void OnEndSpinFailed(Exception exception);

        void OnEndSpinError(Error error);
    }

    protected override Uri Uri { get; } = new(Helper.Uris.END_SPIN, UriKind.Relative);

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        hasErred = false;
        AddSessionHeaders();
        HeaderBuilder.Headers[Helper.Parameters.WINNING_HASH] = SessionKey.Hash;
        StartCoroutine(Post(Caller.Request.SPIN_END));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnEndSpinFailed(exception);

    protected override void OnRequestError() => listener?.OnEndSpinError(new Error(ErrorBuilder));

    protected override void OnRequestSuccess(string data)
    {
        var answer = Settle<EndSpinResponse>(data, Problem, () => hasErred, Deliver);
        if (hasErred)
        {
            listener?.OnEndSpinError(ErrorOf(answer?.Error));
        }

        answer?.Clear();
    }

    /// <summary>A negative count is noted and checking goes on: the answer must also carry a session token.</summary>
    private string? Problem(EndSpinResponse answer)
    {
        if (answer.Spins < 0)
        {
            // Sets hasErred without ending the checks, so the codes add up: a count of -1 with a
            // token gives "-IL-UE", without one "-IL-IH".
            Erred(Error.Type.INVALID_LENGTH);
        }

        return string.IsNullOrEmpty(answer.Auth) ? Error.Type.INVALID_HASH : null;
    }

    private void Deliver(EndSpinResponse answer)
    {
        // The key is updated before the listener runs, so a call it starts sees the new count.
        var key = SessionKey;
        StoreToken(answer.Auth);
        key.SetRemainingSpins(answer.Spins);
        listener?.OnEndSpinSuccess(new EndSpinHelper(answer.Spins, answer.ShowInterstitial, answer.Error.Snapshot()));
    }
}
