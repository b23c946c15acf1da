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
        var answer = JsonRecord.Decode<EndSpinResponse>(data);
        if (answer is null)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else
        {
            if (answer.Spins < 0)
            {
                Erred(Error.Type.INVALID_LENGTH);
            }

            if (string.IsNullOrEmpty(answer.Auth))
            {
                Erred(Error.Type.INVALID_HASH);
            }
            else if (hasErred)
            {
                Erred(Error.Type.UNKNOWN_ERROR);
            }

            if (!hasErred)
            {
                var key = SessionKey;
                key.SetAuth(answer.Auth);
                key.SetRemainingSpins(answer.Spins);
                listener?.OnEndSpinSuccess(new EndSpinHelper(answer.Spins, answer.ShowInterstitial, answer.Error.Snapshot()));
            }
        }

        if (hasErred)
        {
            listener?.OnEndSpinError(answer is not null && answer.Error.HasData() ? new Error(answer.Error) : new Error(ErrorBuilder));
        }

        answer?.Clear();
    }
}
