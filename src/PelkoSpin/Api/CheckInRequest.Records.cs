/*
 * Carries a check-in answer from JSON to the listener. The decoder fills the private fields
 * through JsonInclude, callers read them through the properties, and a get-only helper takes the
 * values onward so the answer can be cleared once it is handled.
 */
using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

public sealed partial class CheckInRequest
{
    /// <summary>The check-in answer.</summary>
    public sealed class CheckInResponse
    {
        [JsonInclude, JsonPropertyName("remaining_spins")] private int remainingSpins;
        [JsonInclude, JsonPropertyName("free_spins")] private int freeSpins;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;
        [JsonInclude, JsonPropertyName("error")] private Response? error;

        public int Spins => remainingSpins;

        public int FreeSpins => freeSpins;

        public string? Auth => authentication;

        /// <summary>
        /// A missing or null "error" is replaced by an empty Response on first read, so neither
        /// readers nor Clear meet null.
        /// </summary>
        public Response Error => error ??= new Response();

        public void Clear()
        {
            remainingSpins = 0;
            freeSpins = 0;
            authentication = string.Empty;
            Error.Clear();
        }
    }
}

/// <summary>What a valid check-in answer hands to its listener.</summary>
public sealed class CheckInHelper
{
    public CheckInHelper(int spins, int freeSpins, Response error)
    {
        Spins = spins;
        FreeSpins = freeSpins;
        Error = error;
    }

    public int Spins { get; }

    public int FreeSpins { get; }

    public Response Error { get; }
}
