using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.GameSession;

/// <summary>
/// The hourly check-in countdown, stepped with the fixed step. The label shows minutes and seconds (hours
/// are dropped); at zero the check-in control unlocks and the label invites the user to claim.
/// </summary>
public sealed class Timer : Component
{
    /// <summary>One hour in milliseconds.</summary>
    public const double HOUR_IN_MILLIS = 3600000;

    /// <summary>Whole seconds left before the countdown of a login answer is known.</summary>
    private const int UnknownTimeRemaining = 3600;

    // The largest countdown kept: as many seconds as a whole-second count can hold.
    private const double MaxMillis = int.MaxValue * 1000.0;

    // "mm:ss" for every minute and second of an hour, made once so that the countdown never allocates.
    private static readonly string[] Labels = BuildLabels();

    // Class-wide for the running game; a game runs on one thread, so parallel games never see each other's.
    [ThreadStatic]
    private static int? timeRemaining;

    private double timeLeft;
    private TimeSpan timeSpan;

    /// <summary>Whole seconds to the next check-in, 0 when it can be claimed; 3600 before any login answer.</summary>
    public static int TimeRemaining
    {
        get => timeRemaining ?? UnknownTimeRemaining;
        private set => timeRemaining = value;
    }

    [Wired]
    public Text? TimerText { get; set; }

    [Wired]
    public Interactable? CheckinButton { get; set; }

    /// <summary>Restarts the countdown at <paramref name="timeInMillis"/> and locks the check-in control.</summary>
    public void UpdateTime(double timeInMillis)
    {
        timeSpan = TimeSpanUtil.ConvertMillisecondsToSeconds(double.IsNaN(timeInMillis) ? 0 : Math.Clamp(timeInMillis, -MaxMillis, MaxMillis));
        timeLeft = timeSpan.TotalSeconds;
        TimeRemaining = WholeSeconds(timeSpan);
        CheckinButton?.CanInteract(false);
    }

    /// <summary>Unlocks the check-in control and shows the claim text.</summary>
    public void Claim()
    {
        CheckinButton?.CanInteract(true);
        if (TimerText is not null)
        {
            TimerText.Content = Helper.Message.CLAIM_NOW;
        }
    }

    protected override void FixedUpdate()
    {
        if (timeLeft <= 0)
        {
            return;
        }

        timeLeft -= Time.FixedDeltaTime;
        timeSpan = TimeSpanUtil.ConvertSecondsToMilliseconds(timeLeft);
        if (TimerText is not null && timeSpan > TimeSpan.Zero)
        {
            TimerText.Content = Labels[(timeSpan.Minutes * 60) + timeSpan.Seconds];
        }

        TimeRemaining = WholeSeconds(timeSpan);
        if (timeSpan.TotalSeconds <= 0)
        {
            TimeRemaining = 0;
            Claim();
        }
    }

    /// <summary>Total seconds rounded to the nearest whole second, halves to the even neighbour.</summary>
    private static int WholeSeconds(TimeSpan span) => (int)Math.Round(span.TotalSeconds, MidpointRounding.ToEven);

    private static string[] BuildLabels()
    {
        var labels = new string[3600];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i / 60:D2}:{i % 60:D2}");
        }

        return labels;
    }
}
