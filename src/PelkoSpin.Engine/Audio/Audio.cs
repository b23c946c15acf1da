namespace PelkoSpin.Engine;

/// <summary>A sound: its name and its encoded bytes (WAV or OGG), decoded by the audio device.</summary>
public sealed class AudioClip(string name, byte[] data, string format = "wav")
{
    public string Name { get; } = name;

    public byte[] Data { get; } = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The file type of <see cref="Data"/>: "wav" or "ogg".</summary>
    public string Format { get; } = format;
}

/// <summary>Plays clips. A machine without a sound device gets the silent device, never a failure.</summary>
public interface IAudioDevice
{
    void Play(AudioClip clip, float volume);
}

public sealed class NullAudioDevice : IAudioDevice
{
    public static readonly NullAudioDevice Instance = new();

    public void Play(AudioClip clip, float volume)
    {
    }
}

/// <summary>Plays its clip (or a given one) through the game's audio device.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    /// <summary>How many times this source started a sound; lets tests and tools observe playback.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is not null)
        {
            PlayOneShot(Clip);
        }
    }

    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        if (!Mute && IsActiveAndEnabled)
        {
            Game.Audio.Play(clip, Volume);
        }
    }
}
