/*
 * Decodes the rewarded-video answer and carries its values on to the listener. The serializer
 * fills the private fields through their JsonInclude attributes, and the request reads and checks
 * them through the properties, then wipes them with Clear. What the listener receives travels in a
 * separate helper object, which that wipe does not touch.
 */
using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

public sealed partial class RewardedVideoRequest
{
    /// <summary>The rewarded-video answer.</summary>
    public sealed class RewardedVideoResponse
    {
        [JsonInclude, JsonPropertyName("free_spins")] private int freeSpins;
        [JsonInclude, JsonPropertyName("remaining_spins")] private int remainingSpins;
        [JsonInclude, JsonPropertyName("rewarded_video_remaining")] private int rewardedVideoRemaining;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;
        [JsonInclude, JsonPropertyName("error")] private Response? error;

        public int FreeSpins => freeSpins;

        public int Spins => remainingSpins;

        public int RemainingRv => rewardedVideoRemaining;

        public string? Auth => authentication;

        /// <summary>
        /// An answer without an error object gets an empty Response here; its HasData() is false,
        /// so ErrorOf falls back to the diagnostic code.
        /// </summary>
        public Response Error => error ??= new Response();

        /// <summary>
        /// Run this after the error has been read or copied: it leaves empty texts in Error, which
        /// HasData() counts as data.
        /// </summary>
        public void Clear()
        {
            freeSpins = 0;
            remainingSpins = 0;
            rewardedVideoRemaining = 0;
            authentication = string.Empty;
            Error.Clear();
        }
    }
}

/// <summary>What a valid rewarded-video answer hands to its listener.</summary>
public sealed class RewardedVideoHelper
{
    public RewardedVideoHelper(int spins, int freeSpins, int remainingRv, Response error)
    {
        Spins = spins;
        FreeSpins = freeSpins;
        RemainingRv = remainingRv;
        Error = error;
    }

    public int Spins { get; }

    public int FreeSpins { get; }

    public int RemainingRv { get; }

    public Response Error { get; }
}
