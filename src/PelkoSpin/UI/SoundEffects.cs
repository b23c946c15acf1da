using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>The game screen's sounds besides the wheel's tick and the buttons' click.</summary>
public enum Sound
{
    /// <summary>A side panel slides.</summary>
    Whoosh,

    /// <summary>A spin won a reward.</summary>
    Win,

    /// <summary>A spin won nothing.</summary>
    Lose,

    /// <summary>Spins were granted (check-in, video, offerwall).</summary>
    Coin,
}

/// <summary>Plays the game screen's sounds through the game's audio device.</summary>
public sealed class SoundEffects : Component
{
    private readonly Dictionary<Sound, AudioClip> clips = new();
    private AudioSource source = null!;

    /// <summary>Loads the sounds from the content folder's <c>sounds/</c>.</summary>
    public void Load(ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(content);
        clips[Sound.Whoosh] = content.Audio("sounds/whoosh.wav");
        clips[Sound.Win] = content.Audio("sounds/win.wav");
        clips[Sound.Lose] = content.Audio("sounds/lose.wav");
        clips[Sound.Coin] = content.Audio("sounds/coin.wav");
    }

    public void Play(Sound sound)
    {
        if (!clips.TryGetValue(sound, out var clip))
        {
            return;
        }

        source.PlayOneShot(clip);
    }

    protected override void Awake() => source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
}
