using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>Marks a sector object of the wheel: its sector record and the label showing its value.</summary>
public sealed class SectorHolder : Component
{
    [Wired]
    public Sector? Sector { get; set; }

    [Wired]
    public Text? Label { get; set; }
}
