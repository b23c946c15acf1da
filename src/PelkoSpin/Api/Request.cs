using System.Collections;
using System.Text;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.UI;

namespace PelkoSpin.Api;

/// <summary>
/// Base of every backend call: joins the endpoint's path to the build's backend, applies the queued
/// headers, runs the transfer as a resumable task and turns its outcome into exactly one of the
/// endpoint's success, failed or error operations, accumulating the diagnostic code on the way.
/// </summary>
public abstract class Request : Component
{
    private readonly List<IWebRequest> inFlight = [];
    private IWebRequests webRequests = null!;
    private RequestsAhead? requestsAhead;
    private string? authWhenSent;
    private ILog log = null!;
    private NativeToast toast = null!;

    /// <summary>The session key shared by every request and the game hub; set when the scene is built.</summary>
    public Key? Key { get; set; }

    /// <summary>Raw JSON body of the next POST; sent only when not blank.</summary>
    protected string? JsonRaw { get; set; } = string.Empty;

    protected ErrorBuilder ErrorBuilder { get; } = new();

    protected HeaderBuilder HeaderBuilder { get; } = new();

    /// <summary>The endpoint's address relative to the backend's base address.</summary>
    protected abstract Uri Uri { get; }

    /// <summary>The session key, which the scene must have given this request.</summary>
    protected Key SessionKey => Key ?? throw new InvalidOperationException($"{GetType().Name} has no session key.");

    /// <summary>Marks the current call as failed with the error type <paramref name="err"/>.</summary>
    protected abstract void Erred(string err);

    /// <summary>The transfer succeeded; <paramref name="data"/> is the answer body.</summary>
    protected abstract void OnRequestSuccess(string data);

    /// <summary>The call could not be prepared as asked; it is still sent.</summary>
    protected abstract void OnRequestFailed(Exception exception);

    /// <summary>The transfer failed: no answer, or an error status.</summary>
    protected abstract void OnRequestError();

    /// <summary>The absolute address of <paramref name="relativeUri"/> on this build's backend.</summary>
    public static Uri ParseUri(Uri relativeUri)
    {
        ArgumentNullException.ThrowIfNull(relativeUri);
        return new Uri(new Uri(BuildConfig.BaseUri, UriKind.Absolute), relativeUri);
    }

    /// <summary>Adds the headers that identify the session, in the order most endpoints send them: device, spin id, token.</summary>
    protected void AddSessionHeaders()
    {
        var key = SessionKey;
        HeaderBuilder.Headers[Helper.Parameters.DEVICE_ID] = key.DeviceId;
        HeaderBuilder.Headers[Helper.Parameters.SPIN_ID] = key.SpinId;
        HeaderBuilder.Headers[Helper.Parameters.AUTHENTICATION] = key.Auth;
    }

    /// <summary>
    /// Stores the session token the answer being handled carried, unless an answer to a later call has
    /// changed the key's token meanwhile (<see cref="Key.TakeAnsweredAuth"/>). An answer without one (an
    /// error answer) keeps the current token, so the next call still authenticates instead of going out
    /// without it.
    /// </summary>
    protected void StoreToken(string? auth)
    {
        if (auth is not null)
        {
            SessionKey.TakeAnsweredAuth(authWhenSent, auth);
        }
    }

    /// <summary>Shows the native toast that tells the user something went wrong.</summary>
    protected void RequestFailedCallback() => toast.Make(Helper.Message.WENT_WRONG, NativeToast.Length.LENGTH_LONG);

    /// <summary>One GET call of this request, as a resumable task; <paramref name="caller"/> opens the diagnostic code.</summary>
    protected IEnumerator Get(string caller) => Transfer(WebMethod.Get, caller, logFailure: true);

    /// <summary>One POST call of this request carrying <see cref="JsonRaw"/> when it is not blank.</summary>
    protected IEnumerator Post(string caller) => Transfer(WebMethod.Post, caller, logFailure: false);

    /// <summary>Resolves the web client, the log and the toast; a subclass that wakes calls this first.</summary>
    protected override void Awake()
    {
        webRequests = Require<IWebRequests>();
        requestsAhead = Optional<RequestsAhead>();
        log = Require<ILog>();
        toast = NativeToast.From(Game);
    }

    /// <summary>Wipes the session key and abandons the transfers still running when the scene is left.</summary>
    protected override void OnDestroy()
    {
        foreach (var transfer in inFlight.ToArray())
        {
            transfer.Dispose();
        }

        inFlight.Clear();
        Key?.Delete();
    }

    /// <summary>
    /// The shared handling of an answer: decodes it; an undecodable answer errs "no response", else the
    /// problem <paramref name="check"/> names errs with that type, else an earlier error of this call
    /// (<paramref name="erred"/>) errs "unknown error", else <paramref name="deliver"/> hands the answer on.
    /// Returns the decoded answer, null when there is none.
    /// </summary>
    protected T? Settle<T>(string data, Func<T, string?> check, Func<bool> erred, Action<T> deliver)
        where T : class
    {
        var answer = JsonRecord.Decode<T>(data);
        if (answer is null)
        {
            Erred(Error.Type.NO_RESPONSE);
        }
        else if (check(answer) is { } problem)
        {
            Erred(problem);
        }
        else if (erred())
        {
            Erred(Error.Type.UNKNOWN_ERROR);
        }
        else
        {
            deliver(answer);
        }

        return answer;
    }

    /// <summary>The error to report: the backend's own when the answer carried one, else the diagnostic code.</summary>
    protected Error ErrorOf(Response? backendError)
        => backendError is not null && backendError.HasData() ? new Error(backendError) : new Error(ErrorBuilder);

    /// <summary>Appends "-" and <paramref name="err"/> to the diagnostic code.</summary>
    protected void AppendErrorType(string err) => ErrorBuilder.Message.Append(Helper.Code.DASH).Append(err);

    private IEnumerator Transfer(WebMethod method, string caller, bool logFailure)
    {
        // The very same call may have been sent ahead already (the login, while the scene was being built).
        var address = ParseUri(Uri);
        var ahead = method == WebMethod.Get ? requestsAhead?.Take(address, HeaderBuilder, Game.Time.Realtime) : null;
        var transfer = ahead ?? webRequests.Create(method, address);
        try
        {
            if (ahead is null)
            {
                if (method == WebMethod.Post && !string.IsNullOrWhiteSpace(JsonRaw))
                {
                    transfer.SetBody(Encoding.UTF8.GetBytes(JsonRaw));
                }

                ApplyHeaders(transfer);
            }

            // The key's token as this call leaves (or, sent ahead, is adopted): its answer's token is taken only
            // while the key still holds it.
            var sentWith = Key?.Auth;
            HeaderBuilder.Clear();
            inFlight.Add(transfer);
            // A call sent ahead whose answer is in already is handled now rather than a frame later.
            var sending = ahead?.Completion ?? transfer.Send();
            if (ahead is null || !sending.IsCompleted)
            {
                yield return new WaitForTask(sending);
            }

            ErrorBuilder.Code.Append(transfer.StatusCode);
            if (transfer.IsNetworkError || transfer.IsHttpError || !transfer.IsDone)
            {
                if (logFailure)
                {
                    log.Error(transfer.Error ?? string.Empty);
                }

                ErrorBuilder.Message.Append(transfer.StatusCode != 0 ? Helper.Message.UNEXPECTED_ERROR : Helper.Message.CHECK_INTERNET);
                OnRequestError();
            }
            else
            {
                ErrorBuilder.Message.Append(caller).Append(Helper.Code.DASH).Append(Caller.Request.REQUEST);
                authWhenSent = sentWith;
                OnRequestSuccess(transfer.Text);
            }
        }
        finally
        {
            ErrorBuilder.Clear();
            inFlight.Remove(transfer);
            transfer.Dispose();
        }
    }

    /// <summary>
    /// Sets the queued headers in order, then the content type. A refused header skips the rest, shows
    /// the toast and reports the failure; the call is sent all the same.
    /// </summary>
    private void ApplyHeaders(IWebRequest transfer)
    {
        try
        {
            SetHeaders(transfer, HeaderBuilder);
        }
        catch (ArgumentException exception)
        {
            HeaderBuilder.Clear();
            RequestFailedCallback();
            OnRequestFailed(exception);
        }
    }

    /// <summary>Sets <paramref name="headers"/> on <paramref name="transfer"/> in order, then the content type; throws <see cref="ArgumentException"/> at the first refused one.</summary>
    internal static void SetHeaders(IWebRequest transfer, HeaderBuilder headers)
    {
        foreach (var header in headers.Headers)
        {
            transfer.SetRequestHeader(header.Key, header.Value);
        }

        transfer.SetRequestHeader(Helper.Parameters.CONTENT_TYPE, Helper.Parameters.APPLICATION_JSON);
    }
}
