/*
 * Logs the device in with a GET and fills the shared session key, the offerwall user and the
 * current Player from the answer. SendAhead can issue the same call early; Execute then goes
 * through the base class, which may adopt it instead of sending another. The answer is read as
 * three shapes, of which a forced update outranks a backend error and both outrank login data. The
 * listener receives either the login or one error. Awake must run before Execute, since the
 * address needs the app info.
 */
using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Api;

/// <summary>
/// The login: turns the device identifier into a backend session and the game state. Only the latest
/// call counts: a new <see cref="Execute"/> abandons the one still waiting.
/// </summary>
public sealed partial class GetSpinIdRequest : Request, IRequest
{
    private IListener? listener;
    private bool hasErred;
    private Coroutine? waitingCall;
    /// <summary>
    /// The iterator behind waitingCall, kept because disposing it runs the transfer's cleanup.
    /// </summary>
    private IEnumerator? waitingTask;
    private IAppInfo appInfo = null!;
    private IOfferwallUser offerwallUser = null!;

    public interface IListener
    {
        void OnGetSpinIdSuccess(SpinIdHelper response);

        void OnGetSpinIdFailed(Exception exception);

        void OnGetSpinIdError(Error error);
    }

    /// <summary>Opens this app's page in the store; the action of a forced update's popup.</summary>
    public Action? UpdateToStore { get; set; }

    /// <summary>
    /// Computed on each read because appInfo is set only in Awake.
    /// </summary>
    protected override Uri Uri => AddressFor(appInfo);

    /// <summary>
    /// Sends the login of the device <paramref name="deviceId"/> ahead, for the game scene's login to adopt
    /// when it makes the same call (see <see cref="RequestsAhead"/>). Returns the call's completion, null when nothing was sent.
    /// </summary>
    public static Task? SendAhead(RequestsAhead ahead, IAppInfo appInfo, string deviceId, double now)
    {
        ArgumentNullException.ThrowIfNull(ahead);
        ArgumentNullException.ThrowIfNull(appInfo);
        var headers = new HeaderBuilder();
        SetLoginHeaders(headers, deviceId);
        // Address and headers come from the same helpers Execute relies on, which keeps the two
        // calls identical so the early one can be adopted.
        return ahead.Send(ParseUri(AddressFor(appInfo)), headers, now);
    }

    public void SetListener(IListener listener) => this.listener = listener;

    public void Execute()
    {
        AbandonWaitingCall();
        if (appInfo.IsEditor)
        {
            // Must precede the header setup below, which reads the device id from the key.
            SessionKey.SetDeviceId(BuildConfig.Settings.DevelopmentDeviceId);
        }

        hasErred = false;
        SetLoginHeaders(HeaderBuilder, SessionKey.DeviceId);
        waitingTask = Get(Caller.Request.SPIN_ID);
        waitingCall = StartCoroutine(waitingTask);
    }

    protected override void Awake()
    {
        base.Awake();
        appInfo = Require<IAppInfo>();
        offerwallUser = Require<IOfferwallUser>();
    }

    protected override void Erred(string err)
    {
        hasErred = true;
        AppendErrorType(err);
    }

    protected override void OnRequestFailed(Exception exception) => listener?.OnGetSpinIdFailed(exception);

    protected override void OnRequestError() => listener?.OnGetSpinIdError(new Error(ErrorBuilder));

    protected override void OnRequestSuccess(string data)
    {
        // The same text is decoded three times because one body may match any shape; absent fields
        // keep their defaults, and HasData tells whether a shape is really present.
        var action = JsonRecord.Decode<SpinIdResponseAction>(data);
        var error = JsonRecord.Decode<SpinIdResponseError>(data);
        var login = JsonRecord.Decode<SpinIdResponse>(data);
        // An action with version 7 forces an update; the same action with version 0 does not, and
        // the answer is then judged as an error or a login.
        var forcedUpdate = action is not null && action.HasData();
        var backendError = !forcedUpdate && error is not null && error.Error.HasData();

        if (login is null && !forcedUpdate && !backendError)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (forcedUpdate)
        {
            Erred(Error.Type.ACTION_REQUIRED);
        }
        else if (backendError)
        {
            if (!string.IsNullOrWhiteSpace(error!.Auth))
            {
                // A backend error may still renew the token. The blank check matters because
                // StoreToken skips only null and would accept an empty text.
                StoreToken(error.Auth);
            }

            // This code marks the call as failed, but the listener gets the backend's own code and
            // message through ErrorFor.
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (string.IsNullOrEmpty(login!.SpinId))
        {
            Erred(Error.Type.INVALID_ID);
        }
        else if (login.Spins < 0 || login.RemainingRv < 0 || login.TimeLeft < 0 || login.Rewards is not { Length: 8 })
        {
            // Zero is valid for the counts and the time left. The rewards must be present and
            // number exactly eight, which is why Succeed can treat them as non-null.
            Erred(Error.Type.INVALID_LENGTH);
        }
        else if (hasErred)
        {
            Erred(Error.Type.UNKNOWN_ERROR);
        }
        else
        {
            Succeed(login);
        }

        if (hasErred)
        {
            // Runs before the records are cleared, since ErrorFor reads the backend error's texts.
            listener?.OnGetSpinIdError(ErrorFor(forcedUpdate, backendError ? error! : null));
        }

        action?.Clear();
        error?.Clear();
        login?.Clear();
    }

    private void Succeed(SpinIdResponse login)
    {
        // Fills the key first, because the offerwall and the Player take the spin id from it, and
        // calls the listener last so that it finds the whole session in place. The spin id was
        // checked as non-empty by the caller.
        var key = SessionKey;
        StoreToken(login.Auth);
        key.SetSpinId(login.SpinId);
        key.SetRemainingSpins(login.Spins);
        key.SetCheckedIn(login.CheckedIn);
        offerwallUser.SetUserId(key.SpinId!);
        Player.Instance = new Player(key.SpinId, login.User.Email, login.User.FirstName, login.User.LastName);
        listener?.OnGetSpinIdSuccess(new SpinIdHelper(
            login.User, login.Spins, login.RemainingRv, login.CheckedIn, login.HasRated, login.TimeLeft, login.Rewards!));
    }

    /// <summary>
    /// The version name is escaped so that a space or "&amp;" in it cannot break the query: "1.0 b"
    /// becomes "1.0%20b".
    /// </summary>
    private static Uri AddressFor(IAppInfo appInfo) => new(
        Helper.Uris.GET_SPIN_ID + "?build_number=" + BuildConfig.BundleVersionCode
            + "&version=" + Uri.EscapeDataString(appInfo.VersionName),
        UriKind.Relative);

    private static void SetLoginHeaders(HeaderBuilder headers, string? deviceId)
    {
        headers.Headers[Helper.Parameters.DEVICE_ID] = deviceId;
        headers.Headers[Helper.Parameters.SPIN_VERSION] = BuildConfig.BundleVersionCode;
    }

    private Error ErrorFor(bool forcedUpdate, SpinIdResponseError? backendError)
    {
        if (forcedUpdate)
        {
            // Built apart from ErrorBuilder, so the diagnostic text is not shown; the resulting
            // error has an empty code and carries UpdateToStore as it is set at this moment.
            var builder = new ActionBuilder { Action = UpdateToStore };
            builder.Message.Append(Helper.Message.FORCE_UPDATE);
            builder.ActionTitle.Append(Helper.Message.ALERT);
            builder.ActionInfo.Append(Helper.Message.UPDATE);
            return new Error(builder);
        }

        return backendError is not null ? new Error(backendError.Error) : new Error(ErrorBuilder);
    }

    /// <summary>Stops the call still waiting for its answer and aborts its transfer; its answer is never handled.</summary>
    private void AbandonWaitingCall()
    {
        // Stopped first so it cannot resume, then disposed: if the iterator is suspended at its
        // wait, its finally block clears ErrorBuilder and disposes the transfer. Disposing a
        // finished iterator does nothing.
        StopCoroutine(waitingCall);
        (waitingTask as IDisposable)?.Dispose();
        waitingCall = null;
        waitingTask = null;
    }
}
