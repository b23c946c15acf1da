using System.Globalization;
using System.Text.Json.Nodes;
using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;

namespace PelkoSpin.Tests.GameSession;

/// <summary>The backend's login answer, valid by default; tests change what they need.</summary>
internal sealed class LoginAnswer
{
    public JsonObject User { get; } = new()
    {
        ["first_name"] = "Ana",
        ["last_name"] = "Cruz",
        ["email"] = "ana@example.com",
        ["birthday"] = "1990-04-01",
        ["gender"] = "F",
        ["residence"] = "Manila",
        ["country_code"] = "63",
        ["mobile_number"] = "9171234567",
    };

    public int Spins { get; set; } = 7;

    public int RemainingRv { get; set; } = 3;

    public bool HasRated { get; set; }

    public bool CheckedIn { get; set; }

    public double TimeLeft { get; set; } = 1_800_000;

    public double[] Rewards { get; set; } = [1, 2, 5, 10, 20, 50, 100, 2.5];

    /// <summary>Extra top-level members (an error object, a forced update).</summary>
    public JsonObject Extra { get; } = [];

    public string ToJson()
    {
        var answer = new JsonObject
        {
            ["user"] = User.DeepClone(),
            ["remaining_spins"] = Spins,
            ["rewarded_video_remaining"] = RemainingRv,
            ["spin_id"] = "spin-42",
            ["authentication"] = "token-1",
            ["has_rated"] = HasRated,
            ["checked_in"] = CheckedIn,
            ["check_in_time_left"] = TimeLeft,
            ["rewards"] = new JsonArray(Rewards.Select(r => (JsonNode)JsonValue.Create(r)!).ToArray()),
        };
        foreach (var (name, value) in Extra)
        {
            answer[name] = value?.DeepClone();
        }

        return answer.ToJsonString();
    }
}

/// <summary>Records analytics events as text.</summary>
internal sealed class RecordingAnalytics : IFirebaseEvent
{
    public List<string> Events { get; } = [];

    public void Engagement(string adType, string engagement, string adNetwork) => Events.Add($"{adNetwork}_{adType}_{engagement}");

    public void EarnCurrency(int currencyAdded, string currencyName) => Events.Add($"earn {currencyAdded} {currencyName}");

    public void UseCurrency(int currencyAdded, string currencyName) => Events.Add($"use {currencyAdded} {currencyName}");

    public void EarnPelkoUseSpins(int currencyAdded) => Events.Add($"spin {currencyAdded}");

    public void Login(string spinCount) => Events.Add("login " + spinCount);
}

/// <summary>Answers picture downloads with a small picture, or with nothing when told to fail.</summary>
internal sealed class FakePictures : IImageDownloads
{
    public List<Uri> Asked { get; } = [];

    public bool Fail { get; set; }

    public Task<Texture2D?> Download(Uri uri, int maxSide)
    {
        Asked.Add(uri);
        return Task.FromResult(Fail ? null : Texture2D.Solid(4, 4, Color.White));
    }
}

/// <summary>The hub's other collaborators, recording in one shared log the order in which a login reaches them.</summary>
internal sealed class RecordingCollaborators : ISpinController, ICheckInController, IRateUsController, IAdController
{
    public List<string> Log { get; } = [];

    /// <summary>When set, describes the screen's state at each call; appended to the entry.</summary>
    public Func<string>? State { get; set; }

    public bool SpinStarted { get; set; }

    public int GetRemainingRv { get; private set; }

    public void UpdateSpins(int spins) => Add($"spins {spins}");

    public void ShowRating(bool showRating) => Add($"rating {showRating}");

    public void UpdateTime(double millis) => Add("time " + millis.ToString(CultureInfo.InvariantCulture));

    public void CloseChest() => Add("chest closed");

    public void TreasureChest() => Add("chest full");

    public void Claim() => Add("claim");

    public void EnableRateUs(bool enable) => Add($"rate-us {enable}");

    public void SetRemainingRv(int remaining)
    {
        GetRemainingRv = remaining;
        Add($"videos {remaining}");
    }

    public void Add(string entry) => Log.Add(State is null ? entry : entry + " " + State());

    /// <summary>Puts these collaborators into a scene's hub before the scene goes live.</summary>
    public void Attach(GameController hub)
    {
        hub.SpinController = this;
        hub.CheckInController = this;
        hub.RateUsController = this;
        hub.AdController = this;
        hub.RouletteController!.SpinController = this;
    }
}
