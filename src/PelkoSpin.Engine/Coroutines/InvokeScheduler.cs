/*
 * Holds timed calls as entries with a due moment in game time, which Run compares with the elapsed
 * time. Cancelling only marks an entry, so an action may cancel or add calls while Run is walking
 * the list; Run removes the marked ones at its end.
 */
namespace PelkoSpin.Engine;

/// <summary>Timed calls of components (<see cref="Component.Invoke"/>), in game time; cancelled when the component is destroyed.</summary>
internal sealed class InvokeScheduler
{
    private readonly Game game;
    private readonly List<Entry> entries = new();

    public InvokeScheduler(Game game) => this.game = game;

    public void Add(Component owner, Action action, float delay, float? period)
    {
        ArgumentNullException.ThrowIfNull(action);
        entries.Add(new Entry(owner, action, game.Time.Elapsed + Math.Max(0f, delay), period));
    }

    public void Cancel(Component owner, Action? action)
    {
        foreach (var entry in entries)
        {
            // Delegates compare by target and method, so passing the same method again matches; a
            // null action matches all of the owner's entries.
            if (entry.Owner == owner && (action is null || entry.Action == action))
            {
                entry.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Component owner, Action? action)
    {
        foreach (var entry in entries)
        {
            if (!entry.Cancelled && entry.Owner == owner && (action is null || entry.Action == action))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Real seconds from the start of this frame until the first call is due; infinity when none is.</summary>
    public double NextDue(double gameSecondsPerSecond)
    {
        if (gameSecondsPerSecond <= 0)
        {
            return double.PositiveInfinity;
        }

        var next = double.PositiveInfinity;
        foreach (var entry in entries)
        {
            if (!entry.Cancelled && !entry.Owner.IsDestroyed && !game.Lifecycle.IsFrozen(entry.Owner))
            {
                next = Math.Min(next, entry.Due);
            }
        }

        // With no entry left, infinity passes through unchanged; an overdue call gives 0.
        return Math.Max(0, (next - game.Time.Elapsed) / gameSecondsPerSecond);
    }

    /// <summary>Calls every entry that is due.</summary>
    public void Run()
    {
        var now = game.Time.Elapsed;
        // Calls added by an action during this pass wait for the next Run, even with no delay.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.Cancelled || entry.Owner.IsDestroyed || game.Lifecycle.IsFrozen(entry.Owner))
            {
                // A frozen owner's entry is kept with its due moment unchanged, so calls missed
                // meanwhile are made once it thaws.
                entry.Cancelled |= entry.Owner.IsDestroyed;
                continue;
            }

            // Several calls of a repeating entry may fall into one long frame; each is made.
            while (!entry.Cancelled && entry.Due <= now)
            {
                if (entry.Period is { } period)
                {
                    // Advances from the previous due moment, not from now, so the rhythm does not
                    // drift: due at 1.0 with period 0.5, a run at 2.2 makes three calls and leaves
                    // 2.5.
                    entry.Due += period;
                }
                else
                {
                    // Marked before the call, so inside its own action IsInvoking no longer counts
                    // this entry.
                    entry.Cancelled = true;
                }

                try
                {
                    entry.Action();
                }
                catch (Exception exception)
                {
                    // A throwing action is reported but keeps its schedule if it repeats.
                    game.ReportException(exception, $"a timed call of {entry.Owner.GetType().Name}");
                }
            }
        }

        entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(Component owner, Action action, double due, float? period)
    {
        public Component Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Due { get; set; } = due;

        public float? Period { get; } = period;

        public bool Cancelled { get; set; }
    }
}
