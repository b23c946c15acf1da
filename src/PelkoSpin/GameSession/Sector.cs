using System.Globalization;

namespace PelkoSpin.GameSession;

/// <summary>
/// One sector of the wheel: its reward value (0 or less for a losing sector) and the wheel rotation, in
/// degrees, at which it rests under the pointer. Values written at run time live in memory only.
/// </summary>
public sealed class Sector
{
    private double pko;

    /// <summary>A blank sector: value 0, angle 0.</summary>
    public Sector()
    {
    }

    public Sector(double pko, double angle)
    {
        this.pko = pko;
        Angle = angle;
    }

    public double Pko => pko;

    public double Angle { get; }

    /// <summary>A login answer set the value (until then it is the authored placeholder).</summary>
    public bool IsFromLogin { get; private set; }

    public void SetPko(double value)
    {
        pko = value;
        IsFromLogin = true;
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Pko", pko, "Angle", Angle);
}
