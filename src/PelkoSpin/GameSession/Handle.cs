using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// The pointer at the wheel's rim. Each contact with a sector reports that sector and, during a spin,
/// ticks.
/// </summary>
public sealed class Handle : Component
{
    [ThreadStatic]
    private static Action<SectorHolder>? sectorCollided;

    /// <summary>Raised with the sector the pointer began to touch.</summary>
    public static event Action<SectorHolder>? SectorCollidedEvent
    {
        add => sectorCollided += value;
        remove => sectorCollided -= value;
    }

    [Wired]
    public ISpinController? SpinController { get; set; }

    public AudioSource? Source { get; private set; }

    /// <summary>Kicks the pointer's picture at each peg a spin passes.</summary>
    [Wired]
    public PointerFlick? Flick { get; set; }

    protected override void Awake() => Source = GetComponent<AudioSource>();

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.GetComponent<SectorHolder>() is not { } holder)
        {
            return;
        }

        if (SpinController?.SpinStarted ?? false)
        {
            Source?.Play();
            Flick?.Flick();
        }

        sectorCollided?.Invoke(holder);
    }
}
