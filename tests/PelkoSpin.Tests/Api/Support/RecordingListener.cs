/*
 * Funnels the callbacks of seven request types into one ordered list, so a test can assert which
 * outcome arrived and with what argument. Successes, exceptions and errors pass through three
 * private helpers that tag them "success", "failed" and "error"; the store callback adds its own
 * "store" entry. The Single helpers then unwrap the list when exactly one call is expected.
 */
using PelkoSpin.Api;

namespace PelkoSpin.Tests.Api.Support;

/// <summary>Listens to every request and records each call as (operation, argument).</summary>
internal sealed class RecordingListener :
    GetSpinIdRequest.IListener,
    StartSpinRequest.IListener,
    EndSpinRequest.IListener,
    CheckInRequest.IListener,
    RateUsRequest.IListener,
    RewardedVideoRequest.IListener,
    GetWinnersRequest.IListener
{
    public List<(string Operation, object? Argument)> Calls { get; } = [];

    /// <summary>Called during a success, while the request's records are still filled.</summary>
    public Action<object>? DuringSuccess { get; set; }

    /// <summary>
    /// Fails unless the list holds exactly one call and it is an error, so a stray second callback
    /// breaks the test too. An exception tagged "failed" does not count as an error here.
    /// </summary>
    public Error SingleError()
    {
        var call = Assert.Single(Calls);
        Assert.Equal("error", call.Operation);
        return Assert.IsType<Error>(call.Argument);
    }

    /// <summary>
    /// IsType wants the exact type T; an instance of a derived class fails.
    /// </summary>
    public T SingleSuccess<T>()
    {
        var call = Assert.Single(Calls);
        Assert.Equal("success", call.Operation);
        return Assert.IsType<T>(call.Argument);
    }

    public void OnGetSpinIdSuccess(SpinIdHelper response) => Success(response);

    public void OnGetSpinIdFailed(Exception exception) => Failed(exception);

    public void OnGetSpinIdError(Error error) => Failure(error);

    public void OnStartSpinSuccess(StartSpinHelper helper) => Success(helper);

    public void OnStartSpinFailed(Exception exception) => Failed(exception);

    public void OnStartSpinError(Error error) => Failure(error);

    public void OnEndSpinSuccess(EndSpinHelper helper) => Success(helper);

    public void OnEndSpinFailed(Exception exception) => Failed(exception);

    public void OnEndSpinError(Error error) => Failure(error);

    public void OnCheckInSuccess(CheckInHelper helper) => Success(helper);

    public void OnCheckInFailed(Exception exception) => Failed(exception);

    public void OnCheckError(Error error) => Failure(error);

    /// <summary>
    /// This success brings no helper, so a fixed string fills the argument slot.
    /// </summary>
    public void OnRateUsSuccess() => Success("rated");

    public void OnRateUsFailed(Exception exception) => Failed(exception);

    public void OnRateUsError(Error error) => Failure(error);

    public void RateToStore() => Calls.Add(("store", null));

    public void OnRewardedVideoSuccess(RewardedVideoHelper helper) => Success(helper);

    public void OnRewardedVideoFailed(Exception exception) => Failed(exception);

    public void OnRewardedVideoError(Error error) => Failure(error);

    public void OnGetWinnersSuccess(GetWinnersHelper helper) => Success(helper);

    public void OnGetWinnersFailed(Exception exception) => Failed(exception);

    public void OnGetWinnersError(Error error) => Failure(error);

    private void Success(object argument)
    {
        // Recorded before the hook runs, so the hook already finds this call in the list and an
        // exception from it cannot lose the entry.
        Calls.Add(("success", argument));
        DuringSuccess?.Invoke(argument);
    }

    private void Failed(Exception exception) => Calls.Add(("failed", exception));

    private void Failure(Error error) => Calls.Add(("error", error));
}
