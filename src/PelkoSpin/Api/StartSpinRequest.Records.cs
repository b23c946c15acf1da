/*
 * Holds the start-spin answer while the request checks it, and the reduced result that its
 * listener receives. The serializer fills the private fields, Problem and Deliver read them
 * through the properties, and Clear wipes them once the listener has returned. The winning hash
 * and the token go to the session key and are not part of the listener's result.
 */
using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

public sealed partial class StartSpinRequest
{
    /// <summary>The start-spin answer.</summary>
    public sealed class StartSpinResponse
    {
        [JsonInclude, JsonPropertyName("remaining_spins")] private int remainingSpins;
        [JsonInclude, JsonPropertyName("reward")] private double reward;
        [JsonInclude, JsonPropertyName("winning_reward_hash")] private string? winningRewardHash;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;
        [JsonInclude, JsonPropertyName("error")] private Response? error;

        public int Spins => remainingSpins;

        /// <summary>Prepaid Rewards won; 0 means no prize.</summary>
        public double Pko => reward;

        /// <summary>
        /// Required when the reward is above 0; Problem rejects a null or empty hash in that case.
        /// </summary>
        public string? Hash => winningRewardHash;

        public string? Auth => authentication;

        public Response Error => error ??= new Response();

        /// <summary>
        /// Also turns an absent error into one that reports data, so Deliver takes its Snapshot()
        /// before this runs.
        /// </summary>
        public void Clear()
        {
            remainingSpins = 0;
            reward = 0;
            winningRewardHash = string.Empty;
            authentication = string.Empty;
            Error.Clear();
        }
    }
}

/// <summary>What a valid start-spin answer hands to its listener.</summary>
public sealed class StartSpinHelper
{
    public StartSpinHelper(int spins, double pko, Response error)
    {
        Spins = spins;
        Pko = pko;
        Error = error;
    }

    public int Spins { get; }

    public double Pko { get; }

    /// <summary>The answer's error object, passed on for the listener to report.</summary>
    public Response Error { get; }
}
