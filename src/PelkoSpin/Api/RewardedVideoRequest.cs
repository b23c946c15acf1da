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
        hasErred = false;
        AddSessionHeaders();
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
        var answer = JsonRecord.Decode<RewardedVideoResponse>(data);
        if (answer is null)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (answer.Spins < 0 || answer.FreeSpins < 0 || answer.RemainingRv < 0)
        {
            Erred(Error.Type.INVALID_LENGTH);
        }
        else if (hasErred)
        {
            Erred(Error.Type.UNKNOWN_ERROR);
        }
        else
        {
            StoreToken(answer.Auth);
            listener?.OnRewardedVideoSuccess(new RewardedVideoHelper(answer.Spins, answer.FreeSpins, answer.RemainingRv, answer.Error.Snapshot()));
        }

        if (hasErred)
        {
            listener?.OnRewardedVideoError(answer is not null && answer.Error.HasData() ? new Error(answer.Error) : new Error(ErrorBuilder));
        }

        answer?.Clear();
    }
}
