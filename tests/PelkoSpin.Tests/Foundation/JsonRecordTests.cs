/*
 * Pins down how JSON text becomes a CheckInResponse and how request objects become JSON text. The
 * decoding tests hand literal texts to JsonRecord.Decode and look at the fields it fills, or at
 * the null it returns for text that is not an object of the right shape. The encoding tests
 * compare the whole string, so the order of keys and the lack of spaces are part of the contract.
 */
using PelkoSpin.Api;
using PelkoSpin.Foundation;

namespace PelkoSpin.Tests.Foundation;

public sealed class JsonRecordTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    [InlineData("{\"remaining_spins\": 3")]
    [InlineData("{\"remaining_spins\": \"three\"}")]
    [InlineData("{} trailing")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Text_that_is_not_a_json_object_of_the_shape_decodes_to_nothing(string? text)
        => Assert.Null(JsonRecord.Decode<CheckInRequest.CheckInResponse>(text));

    [Fact]
    public void Keys_match_exactly_and_missing_keys_keep_their_defaults()
    {
        var decoded = JsonRecord.Decode<CheckInRequest.CheckInResponse>(
            "{\"Remaining_Spins\": 9, \"free_spins\": 2, \"unknown\": [1]}");

        Assert.NotNull(decoded);
        // Remaining_Spins differs from the key remaining_spins in case alone, so its 9 is dropped
        // and Spins stays 0. The unknown array is skipped without failing the decode.
        Assert.Equal(0, decoded.Spins);
        Assert.Equal(2, decoded.FreeSpins);
        Assert.Null(decoded.Auth);
        Assert.False(decoded.Error.HasData());
    }

    [Fact]
    public void An_absent_text_differs_from_an_empty_one()
    {
        var absent = JsonRecord.Decode<CheckInRequest.CheckInResponse>("{}");
        var empty = JsonRecord.Decode<CheckInRequest.CheckInResponse>("{\"authentication\": \"\"}");

        Assert.Null(absent!.Auth);
        Assert.Equal(string.Empty, empty!.Auth);
    }

    /// <summary>
    /// Presence decides, not content: two empty strings count as data, while an empty object, a
    /// null and a missing key do not.
    /// </summary>
    [Theory]
    [InlineData("{\"error\": {\"code\": \"\", \"message\": \"\"}}", true, "", "")]
    [InlineData("{\"error\": {\"code\": \"E1\"}}", true, "E1", null)]
    [InlineData("{\"error\": {}}", false, null, null)]
    [InlineData("{\"error\": null}", false, null, null)]
    [InlineData("{}", false, null, null)]
    public void The_backend_error_object_has_data_when_a_code_or_message_is_present(
        string text, bool hasData, string? code, string? message)
    {
        var response = JsonRecord.Decode<CheckInRequest.CheckInResponse>(text)!.Error;

        Assert.Equal(hasData, response.HasData());
        var error = new Error(response);
        Assert.Equal(code, error.Code);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_rating_encodes_as_five_compact_texts_in_order()
    {
        // The arguments become rating, message and version in that order; app and build_number
        // have no argument of their own. The empty message is still written.
        var json = new RateHelper("5", string.Empty, "2.4.5").ToJson();

        Assert.Equal("{\"app\":\"spin\",\"build_number\":\"45\",\"version\":\"2.4.5\",\"rating\":\"5\",\"message\":\"\"}", json);
    }

    [Fact]
    public void An_engagement_body_holds_only_its_name()
        => Assert.Equal(
            "{\"engagement\":\"unity_rewarded_video_starts\"}",
            JsonRecord.Encode(new TrackEngagementRequest.TrackEngagement(EngagementNames.NameOf(Engagement.UNITY_RV_START))));
}
