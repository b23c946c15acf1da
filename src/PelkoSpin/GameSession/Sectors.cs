using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>The wheel's eight prize sectors, in the order in which login answers list their values.</summary>
public sealed class Sectors : Component
{
    public List<SectorHolder> SectorHolderList { get; } = new();

    /// <summary>The first prize sector holding exactly <paramref name="pko"/>; a blank sector for 0 or no match.</summary>
    public Sector DoesItContain(double pko)
    {
        if (pko == 0)
        {
            return new Sector();
        }

        foreach (var holder in SectorHolderList)
        {
            if (holder.Sector is { } sector && sector.Pko == pko)
            {
                return sector;
            }
        }

        return new Sector();
    }
}
