namespace PelkoSpin.Engine;

/// <summary>The game's one volume control in front of its sound device: a master volume and a mute switch.</summary>
public sealed class AudioMixer(IAudioDevice output) : IAudioDevice
{
    private float volume = 1f;

    public IAudioDevice Output { get; set; } = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>0 (silent) to 1 (each sound at its own volume).</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) && value is >= 0f and <= 1f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The volume is a number from 0 to 1.");
    }

    public bool Muted { get; set; }

    public void Play(AudioClip clip, float volume)
    {
        if (Muted || this.volume <= 0f)
        {
            return;
        }

        Output.Play(clip, volume * this.volume);
    }
}
