namespace PelkoSpin.Api;

/// <summary>What a successful login hands to its listener.</summary>
public sealed class SpinIdHelper
{
    public SpinIdHelper(User user, int spins, int remainingRv, bool hasCheckedIn, bool hasRated, double timeLeft, double[] rewards)
    {
        User = user;
        Spins = spins;
        RemainingRv = remainingRv;
        HasCheckedIn = hasCheckedIn;
        HasRated = hasRated;
        TimeLeft = timeLeft;
        Rewards = rewards;
    }

    /// <summary>The decoded profile; the request clears it once the listener returns, so copy what is needed.</summary>
    public User User { get; }

    public int Spins { get; }

    public int RemainingRv { get; }

    public bool HasCheckedIn { get; }

    public bool HasRated { get; }

    /// <summary>Milliseconds until the next check-in.</summary>
    public double TimeLeft { get; }

    /// <summary>The eight reward values of the wheel.</summary>
    public double[] Rewards { get; }
}
