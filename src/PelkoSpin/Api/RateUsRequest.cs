using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>Submits the user's star rating with an optional message, as a raw JSON body.</summary>
public sealed partial class RateUsRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;

    public interface IListener
    {
        void OnRateUsSuccess();

        void OnRateUsFailed(Exception exception);

        void OnRateUsError(Error error);

        /// <summary>Hands the user over to the store to rate there.</summary>
        void RateToStore();
    }

    protected override Uri Uri { get; } = new(Helper.Uris.SPIN_RATE, UriKind.Relative);

    public void SetListener(IListener listener) => this.listener = listener;

    /// <summary>The JSON body of the next <see cref="Execute"/>.</summary>
    public void SetRaw(string raw) => JsonRaw = raw;

    public void Execute()
    {
        hasErred = false;
        var key = SessionKey;
        HeaderBuilder.Headers[Helper.Parameters.AUTHENTICATION] = key.Auth;
        HeaderBuilder.Headers[Helper.Parameters.DEVICE_ID] = key.DeviceId;
        HeaderBuilder.Headers[Helper.Parameters.SPIN_ID] = key.SpinId;
        StartCoroutine(Post(Caller.Request.RATE_US));
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnRateUsFailed(exception);

    protected override void OnRequestError() => listener?.OnRateUsError(new Error(ErrorBuilder));

    /// <summary>
    /// An answer that cannot be decoded is reported as no response, so the rating flow's busy overlay
    /// always comes down.
    /// </summary>
    protected override void OnRequestSuccess(string data)
    {
        var answer = Settle<RateResponse>(data, NoToken, () => hasErred, Deliver);
        if (hasErred)
        {
            listener?.OnRateUsError(new Error(ErrorBuilder));
        }

        answer?.Clear();
    }

    private static string? NoToken(RateResponse answer) => string.IsNullOrEmpty(answer.Auth) ? Error.Type.INVALID_HASH : null;

    private void Deliver(RateResponse answer)
    {
        StoreToken(answer.Auth);
        listener?.OnRateUsSuccess();
    }
}
