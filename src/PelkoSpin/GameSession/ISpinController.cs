using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>What the game screen needs of the spin cycle: whether a spin runs, and the values a login hands it.</summary>
public interface ISpinController
{
    /// <summary>True from the tap that starts a spin until its result popup has been shown.</summary>
    bool SpinStarted { get; }

    /// <summary>Takes a new remaining-spin count and counts the counter to it.</summary>
    void UpdateSpins(int spins);

    /// <summary>Takes a count that grants spins from <paramref name="from"/> (the chest, the video button): the grant's moment starts there.</summary>
    void Grant(int spins, Transform from) => UpdateSpins(spins);

    /// <summary>Whether the rating panel is offered after the next won spin.</summary>
    void ShowRating(bool showRating);
}

/// <summary>What a login hands the hourly check-in: the countdown and the chest's state.</summary>
public interface ICheckInController
{
    void UpdateTime(double millis);

    void CloseChest();

    void TreasureChest();

    void Claim();
}

/// <summary>What a login hands the rating flow: whether the rate-us button is offered.</summary>
public interface IRateUsController
{
    void EnableRateUs(bool enable);
}
