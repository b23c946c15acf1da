using System.Text.Json.Serialization;
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

public sealed partial class GetSpinIdRequest
{
    /// <summary>The forced-update shape of a login answer.</summary>
    public sealed class SpinIdResponseAction
    {
        [JsonInclude, JsonPropertyName("action")] private string? action;
        [JsonInclude, JsonPropertyName("force_update_version")] private int forceUpdateVersion;

        public string? Action => action;

        public int UpdateToVersion => forceUpdateVersion;

        /// <summary>True when the answer demands an update: a non-blank action and a version of 1 or more.</summary>
        public bool HasData() => !string.IsNullOrWhiteSpace(action) && forceUpdateVersion > 0;

        public void Clear()
        {
            forceUpdateVersion = 0;
            action = Helper.Code.EMPTY_STRING;
        }
    }

    /// <summary>The error shape of a login answer.</summary>
    public sealed class SpinIdResponseError
    {
        [JsonInclude, JsonPropertyName("error")] private Response? error;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;

        public Response Error => error ??= new Response();

        public string? Auth => authentication;

        public void Clear()
        {
            Error.Clear();
            authentication = Helper.Code.EMPTY_STRING;
        }
    }

    /// <summary>The login data of a login answer.</summary>
    public sealed class SpinIdResponse
    {
        /// <summary>One hour in milliseconds: the countdown a cleared record holds.</summary>
        private const double HourMillis = 3600000;

        [JsonInclude, JsonPropertyName("user")] private User? user;
        [JsonInclude, JsonPropertyName("remaining_spins")] private int remainingSpins;
        [JsonInclude, JsonPropertyName("rewarded_video_remaining")] private int rewardedVideoRemaining = 0;
        [JsonInclude, JsonPropertyName("spin_id")] private string? spinId;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;
        [JsonInclude, JsonPropertyName("last_version_rated")] private string? lastVersionRated;
        [JsonInclude, JsonPropertyName("has_rated")] private bool hasRated;
        [JsonInclude, JsonPropertyName("checked_in")] private bool checkedIn;
        [JsonInclude, JsonPropertyName("check_in_time_left")] private double checkInTimeLeft;
        [JsonInclude, JsonPropertyName("rewards")] private double[]? rewards;

        /// <summary>The profile; a missing "user" object yields one whose texts are all absent.</summary>
        public User User => user ??= new User();

        public int Spins => remainingSpins;

        public int RemainingRv => rewardedVideoRemaining;

        public string? SpinId => spinId;

        public string? Auth => authentication;

        public string? LastVersionRated => lastVersionRated;

        public bool HasRated => hasRated;

        public bool CheckedIn => checkedIn;

        /// <summary>Milliseconds until the next check-in.</summary>
        public double TimeLeft => checkInTimeLeft;

        public double[]? Rewards => rewards;

        /// <summary>Resets everything but the remaining rewarded videos.</summary>
        public void Clear()
        {
            User.Clear();
            remainingSpins = 0;
            hasRated = false;
            checkedIn = false;
            checkInTimeLeft = HourMillis;
            spinId = Helper.Code.EMPTY_STRING;
            authentication = Helper.Code.EMPTY_STRING;
            lastVersionRated = Helper.Code.EMPTY_STRING;
            rewards = [];
        }
    }
}
