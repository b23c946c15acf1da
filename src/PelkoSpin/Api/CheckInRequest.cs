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
        var answer = JsonRecord.Decode<CheckInResponse>(data);
        if (answer is null)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (answer.Spins < 0 || answer.FreeSpins < 0)
        {
            Erred(Error.Type.INVALID_LENGTH);
        }
        else if (hasErred)
        {
            Erred(Error.Type.UNKNOWN_ERROR);
        }
        else
        {
            SessionKey.SetCheckedIn(true);
            StoreToken(answer.Auth);
            listener?.OnCheckInSuccess(new CheckInHelper(answer.Spins, answer.FreeSpins, answer.Error.Snapshot()));
        }

        if (hasErred)
        {
            listener?.OnCheckError(answer is not null && answer.Error.HasData() ? new Error(answer.Error) : new Error(ErrorBuilder));
        }

        answer?.Clear();
    }
}
