using System.Text.Json.Serialization;
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

public sealed partial class GetWinnersRequest
{
    /// <summary>The random-people answer, wrapped in an object under "response".</summary>
    public sealed class GetWinnersResponse
    {
        [JsonInclude, JsonPropertyName("response")] private UserWinners[]? response = null;

        public UserWinners[]? UserWinners => response;
    }
}

/// <summary>One person of the winners board.</summary>
public sealed class UserWinners
{
    [JsonInclude, JsonPropertyName("name")] private string? name;
    [JsonInclude, JsonPropertyName("surname")] private string? surname;
    [JsonInclude, JsonPropertyName("region")] private string? region;
    [JsonInclude, JsonPropertyName("photo")] private string? photo;

    public UserWinners()
    {
    }

    public UserWinners(string? name, string? surname, string? region, string? photo)
    {
        this.name = name;
        this.surname = surname;
        this.region = region;
        this.photo = photo;
    }

    public string? FirstName => name;

    public string? LastName => surname;

    public string? Counry => region;

    /// <summary>Absolute address of the person's photo.</summary>
    public string? Picture => photo;

    public void Clear()
    {
        name = Helper.Code.EMPTY_STRING;
        surname = Helper.Code.EMPTY_STRING;
        region = Helper.Code.EMPTY_STRING;
        photo = Helper.Code.EMPTY_STRING;
    }
}

/// <summary>What the winners request hands to its listener: at most the first ten people.</summary>
public sealed class GetWinnersHelper
{
    public GetWinnersHelper(UserWinners[] userWinners) => UserWinners = userWinners;

    public UserWinners[] UserWinners { get; }
}
