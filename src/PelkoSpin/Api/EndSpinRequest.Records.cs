/*
 * Decodes an end-spin answer into private fields and hands the checked values on in a separate
 * get-only helper. The answer itself is short-lived: its request clears it after the listener has
 * run, so whatever must outlast that goes into the helper.
 */
using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

public sealed partial class EndSpinRequest
{
    /// <summary>The end-spin answer.</summary>
    public sealed class EndSpinResponse
    {
        [JsonInclude, JsonPropertyName("remaining_spins")] private int remainingSpins;
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;
        [JsonInclude, JsonPropertyName("show_interstitial_ads")] private bool showInterstitialAds;
        [JsonInclude, JsonPropertyName("error")] private Response? error;

        public int Spins => remainingSpins;

        public string? Auth => authentication;

        public bool ShowInterstitial => showInterstitialAds;

        /// <summary>
        /// Created on first read when the JSON holds no "error", so Clear can call through it
        /// without a null check.
        /// </summary>
        public Response Error => error ??= new Response();

        public void Clear()
        {
            remainingSpins = 0;
            showInterstitialAds = false;
            authentication = string.Empty;
            Error.Clear();
        }
    }
}

/// <summary>What a valid end-spin answer hands to its listener.</summary>
public sealed class EndSpinHelper
{
    public EndSpinHelper(int spins, bool showInterstitial, Response error)
    {
        Spins = spins;
        ShowInterstitial = showInterstitial;
        Error = error;
    }

    public int Spins { get; }

    public bool ShowInterstitial { get; }

    public Response Error { get; }
}
