using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.Startup;

/// <summary>Skips the onboarding pages for a user who has reached the game before.</summary>
public sealed class OnboardingController : Component
{
    public required LevelController LevelController { get; init; }

    /// <summary>The game scene.</summary>
    public required Stage Stage { get; init; }

    protected override void Awake()
    {
        if (Require<GameUtil>().HasOnboarded)
        {
            LevelController.Load(Stage);
        }
    }
}
