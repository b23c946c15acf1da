using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>Knows the sector the pointer touched last.</summary>
public sealed class SectorController : Component
{
    /// <summary>The sector under the pointer since its last contact; null before the first.</summary>
    public Sector? CurrentSector { get; private set; }

    /// <summary>The sector's object under the pointer since its last contact; null before the first.</summary>
    public SectorHolder? CurrentHolder { get; private set; }

    public void CollisionCompleted(SectorHolder sectorHolder)
    {
        ArgumentNullException.ThrowIfNull(sectorHolder);
        CurrentSector = sectorHolder.Sector;
        CurrentHolder = sectorHolder;
    }

    protected override void OnEnable() => Handle.SectorCollidedEvent += CollisionCompleted;

    protected override void OnDisable() => Handle.SectorCollidedEvent -= CollisionCompleted;
}
