/*
 * Checks the records and builders of the request layer on their own, with no harness and no
 * server. Values are set or decoded from JSON text, a clearing call such as Delete or Clear runs,
 * and the remaining state is compared. The outcomes differ by type: some texts fall back to a
 * shared marker constant, others to string.Empty, and a few members survive. Those differences are
 * what a change to a Clear method is most likely to upset.
 */
using PelkoSpin.Api;
using PelkoSpin.Foundation;

namespace PelkoSpin.Tests.Api;

public sealed class RecordTests
{
    /// <summary>
    /// Expected text is read from the constant and not written out, so the tests keep agreeing with
    /// the records if the marker changes.
    /// </summary>
    private const string Cleared = Helper.Code.EMPTY_STRING;

    [Fact]
    public void Deleting_the_key_wipes_the_session()
    {
        var key = new Key();
        key.SetAuth("token");
        key.SetHash("hash");
        key.SetDeviceId("device");
        key.SetSpinId("spin");
        key.SetRemainingSpins(7);
        // Starts from false because Delete is expected to set the flag to true; with true here the
        // assertion below would prove nothing.
        key.SetCheckedIn(false);

        key.Delete();

        Assert.True(key.CheckedIn);
        Assert.Equal(0, key.RemainingSpins);
        Assert.All(new[] { key.Auth, key.Hash, key.DeviceId, key.SpinId }, text => Assert.Equal(Cleared, text));
        Assert.DoesNotContain("token", key.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Builders_report_data_and_clear()
    {
        var errors = new ErrorBuilder();
        Assert.False(errors.HasData());
        errors.Code.Append(200);
        errors.Message.Append("SID-R-NR");
        Assert.True(errors.HasData());
        Assert.Equal("Code: 200, Message: SID-R-NR", errors.ToString());
        errors.Clear();
        Assert.False(errors.HasData());

        var headers = new HeaderBuilder();
        headers.Headers["b"] = "2";
        // A header with a null value still has a key, so it counts as data. Keys come back in
        // insertion order, "b" before "a", not sorted.
        headers.Headers["a"] = null;
        Assert.True(headers.HasData());
        Assert.Equal(["b", "a"], headers.Headers.Keys);
        headers.Clear();
        Assert.False(headers.HasData());

        var action = new ActionBuilder();
        action.Message.Append(Helper.Message.FORCE_UPDATE);
        action.ActionTitle.Append(Helper.Message.ALERT);
        action.Clear();
        Assert.False(action.HasData());
        // The title survives Clear although HasData is already false, so a title alone does not
        // make an action count as filled.
        Assert.Equal(Helper.Message.ALERT, action.ActionTitle.ToString());
    }

    [Fact]
    public void Errors_take_their_texts_from_where_they_were_built()
    {
        var builder = new ErrorBuilder();
        builder.Code.Append("0");
        builder.Message.Append(Helper.Message.CHECK_INTERNET);
        var fromBuilder = new Error(builder);
        // Clearing the builder before the assertions proves that the Error took its texts at
        // construction and does not read the builder later.
        builder.Clear();

        var invoked = false;
        var action = new ActionBuilder { Action = () => invoked = true };
        action.Message.Append(Helper.Message.FORCE_UPDATE);
        action.ActionTitle.Append(Helper.Message.ALERT);
        action.ActionInfo.Append(Helper.Message.UPDATE);
        var fromAction = new Error(action);
        // The delegate must travel from the builder into the Error; calling it through the Error
        // flips the flag that is asserted at the end.
        fromAction.Action!();

        Assert.Equal("0", fromBuilder.Code);
        Assert.Equal(Helper.Message.CHECK_INTERNET, fromBuilder.Message);
        Assert.Null(fromBuilder.ActionTitle);
        Assert.Equal("code: 0, message: " + Helper.Message.CHECK_INTERNET, fromBuilder.ToString());
        Assert.Equal(string.Empty, fromAction.Code);
        Assert.Equal((Helper.Message.FORCE_UPDATE, "ALERT!", "UPDATE"), (fromAction.Message, fromAction.ActionTitle, fromAction.ActionInfo));
        Assert.True(invoked);
    }

    [Fact]
    public void Clearing_the_login_records_leaves_the_markers()
    {
        // One text feeds three record types, and each decodes the members it knows. Values are
        // chosen to differ from the cleared state, for example 4 spins against 0, so an omitted
        // reset shows up.
        var text = "{\"action\":\"update\",\"force_update_version\":46,\"authentication\":\"t\",\"error\":{\"code\":\"c\"},"
            + "\"user\":{\"first_name\":\"Ana\"},\"remaining_spins\":4,\"rewarded_video_remaining\":2,\"spin_id\":\"s\","
            + "\"has_rated\":true,\"checked_in\":true,\"check_in_time_left\":5,\"rewards\":[1,2,3,4,5,6,7,8]}";
        var action = JsonRecord.Decode<GetSpinIdRequest.SpinIdResponseAction>(text)!;
        var error = JsonRecord.Decode<GetSpinIdRequest.SpinIdResponseError>(text)!;
        var login = JsonRecord.Decode<GetSpinIdRequest.SpinIdResponse>(text)!;
        Assert.True(action.HasData());

        action.Clear();
        error.Clear();
        login.Clear();

        Assert.Equal((0, Cleared), (action.UpdateToVersion, action.Action));
        // Within one record the cleared values differ: the nested error texts become string.Empty
        // while the token becomes the marker.
        Assert.Equal((string.Empty, string.Empty, Cleared), (error.Error.Code, error.Error.Message, error.Auth));
        Assert.Equal(Cleared, login.User.FirstName);
        // The JSON holds no mobile number, yet after Clear it equals the marker, so Clear writes
        // it without regard to what was decoded.
        Assert.Equal(Cleared, login.User.MobileNumber);
        Assert.Equal((0, false, false, 3600000d), (login.Spins, login.HasRated, login.CheckedIn, login.TimeLeft));
        Assert.Equal((Cleared, Cleared, Cleared), (login.SpinId, login.Auth, login.LastVersionRated));
        Assert.Empty(login.Rewards!);
        // Clear leaves this count alone: the 2 from the JSON is still there, unlike the spins,
        // which drop to 0.
        Assert.Equal(2, login.RemainingRv);
    }

    /// <summary>
    /// Both conditions are needed: version 46 with "update" forces an update, version 0 does not,
    /// and a blank or null action fails even with version 5.
    /// </summary>
    [Theory]
    [InlineData("update", 46, true)]
    [InlineData("update", 0, false)]
    [InlineData("   ", 5, false)]
    [InlineData(null, 5, false)]
    public void A_forced_update_needs_an_action_and_a_version(string? action, int version, bool forced)
    {
        var text = JsonRecord.Encode(new Dictionary<string, object?> { ["action"] = action, ["force_update_version"] = version });

        Assert.Equal(forced, JsonRecord.Decode<GetSpinIdRequest.SpinIdResponseAction>(text)!.HasData());
    }

    [Fact]
    public void A_missing_user_yields_a_profile_with_absent_texts()
    {
        var login = JsonRecord.Decode<GetSpinIdRequest.SpinIdResponse>("{\"spin_id\":\"s\"}")!;

        // User is an object even when the JSON has none, but its texts are null, not the marker.
        // The marker appears only after Clear.
        Assert.Null(login.User.FirstName);
        Assert.Null(login.User.FbId);
    }
}
