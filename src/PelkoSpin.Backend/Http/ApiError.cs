/*
 * Holds the error objects that the backend's JSON answers carry, so that one failure gets the same
 * code and wording wherever it arises. The fixed ones are immutable records shared by all
 * requests; the methods build one when the text depends on the case. None of them holds an HTTP
 * status: the caller picks it, and BackendJson.Error uses 200 when none is given. ErrorAnswer
 * wraps the error, which puts it under the key "error" in the answer.
 */
namespace PelkoSpin.Backend.Http;

/// <summary>The error object the app shows: a stable code for programs and a message for people.</summary>
internal sealed record ApiError(string Code, string Message)
{
    public static readonly ApiError UnknownDevice = new(
        "unknown_device", "We could not find your Pelko account. Please sign in again in the Pelko app.");

    public static readonly ApiError InvalidSession = new(
        "invalid_session", "Your session has expired. Please wait a moment while we log you in again.");

    public static readonly ApiError NoSpinsLeft = new(
        "no_spins_left", "You have no spins left. Claim your free spins or watch a rewarded video to get more.");

    public static readonly ApiError VideoLimitReached = new(
        "daily_video_limit", "You have reached the daily limit of rewarded videos. Try again tomorrow!");

    public static readonly ApiError SpinNotFound = new(
        "spin_not_found", "This spin is unknown or was already settled.");

    public static readonly ApiError InvalidRating = new(
        "invalid_rating", "Please rate the app with 1 to 5 stars.");

    public static readonly ApiError UnknownEngagement = new(
        "unknown_engagement", "This engagement is not tracked.");

    public static readonly ApiError MissingBuildNumber = new(
        "invalid_build", "The app did not say which build it is. Please update the app.");

    public static readonly ApiError EmailTaken = new(
        "email_taken", "An account with this e-mail address already exists. Please sign in instead.");

    public static readonly ApiError SignInFailed = new(
        "sign_in_failed", "The e-mail address or password is not right.");

    public static readonly ApiError NotFound = new("not_found", "There is nothing at this address.");

    public static readonly ApiError MethodNotAllowed = new("method_not_allowed", "This address does not accept this method.");

    /// <summary>
    /// The status depends on who notices: JsonBody answers 200 with this error, while the error
    /// pipeline sends it with 413.
    /// </summary>
    public static readonly ApiError BodyTooLarge = new("body_too_large", "The request body is too large.");

    /// <summary>
    /// JsonBody passes on status 408 with this one, unlike its size refusal, which keeps 200.
    /// </summary>
    public static readonly ApiError BodyTooSlow = new(
        "request_timeout", "The request body stopped before its stated length (Content-Length) and did not arrive in time.");

    public static readonly ApiError TooManyAttempts = new(
        "too_many_attempts", "There were too many sign-in attempts for this e-mail address. Please try again in 15 minutes.");

    /// <summary>
    /// Sent with 429 by the rate limiter, whose Retry-After header gives the wait in seconds.
    /// </summary>
    public static readonly ApiError TooManyRequests = new(
        "too_many_requests", "There were too many requests from this device or network. Please wait a minute and try again.");

    public static readonly ApiError HeadersTooLarge = new("headers_too_large", "The request headers are too large or too many.");

    public static readonly ApiError AddressTooLong = new("uri_too_long", "The request address is too long.");

    /// <summary>
    /// Deliberately vague: the pipeline uses it for unexpected exceptions (500) and an unreachable
    /// database (503), and the cause is not in the text.
    /// </summary>
    public static readonly ApiError ServerError = new("server_error", "Something went wrong on our side. Please try again.");

    public static ApiError CheckInNotDue(TimeSpan wait)
    {
        // Rounds up so that the player is not told to come back too early: 61 seconds gives 2
        // minutes. A wait of zero or less still gives 1.
        var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return new ApiError(
            "check_in_not_due",
            minutes == 1
                ? "Your free spins are not ready yet. Come back in 1 minute."
                : $"Your free spins are not ready yet. Come back in {minutes} minutes.");
    }

    /// <summary>
    /// The code stays the same for all messages, so programs can't tell these cases apart by it.
    /// </summary>
    public static ApiError InvalidRequest(string message) => new("invalid_request", message);

    public static ApiError InvalidField(string message) => new("invalid_field", message);
}

/// <summary>An answer that carries nothing but an error object.</summary>
internal sealed record ErrorAnswer(ApiError Error);
