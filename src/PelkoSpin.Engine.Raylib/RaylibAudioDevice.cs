using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is decoded once and gets a few voices, so quick
/// repeats (a wheel's ticks) overlap instead of cutting each other off. Without a sound device, or for a
/// clip that cannot be decoded, it stays silent; it never throws. Devices made at the same time share
/// raylib's one audio device, which closes with the last of them.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int VoicesPerClip = 4;
    private static readonly Lock Gate = new();
    private static int users;
    private readonly Dictionary<AudioClip, Voices?> loaded = new(ReferenceEqualityComparer.Instance);
    private bool closed;

    public RaylibAudioDevice()
    {
        try
        {
            RaylibLog.Install();
            AlsaMessages.Silence();
            lock (Gate)
            {
                if (users == 0)
                {
                    // Without a device the one line below says so; raylib's own warning would be a second.
                    RaylibLog.QuietAudio = true;
                    try
                    {
                        InitAudioDevice();
                    }
                    finally
                    {
                        RaylibLog.QuietAudio = false;
                    }
                }

                IsReady = IsAudioDeviceReady();
                if (IsReady)
                {
                    users++;
                }
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"audio: no sound ({exception.Message})");
        }

        if (!IsReady)
        {
            Console.Error.WriteLine("audio: no sound device; playing silently");
        }
    }

    /// <summary>A sound device is open: clips are heard.</summary>
    public bool IsReady { get; }

    /// <summary>How many sounds were started (silent plays are not counted).</summary>
    public int StartedCount { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsReady || closed || clip is null)
        {
            return;
        }

        if (!loaded.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            loaded[clip] = voices;
        }

        if (voices is null)
        {
            return;
        }

        var sound = voices.Next();
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
        StartedCount++;
    }

    public void Dispose()
    {
        if (!IsReady || closed)
        {
            return;
        }

        closed = true;
        foreach (var voices in loaded.Values)
        {
            voices?.Unload();
        }

        loaded.Clear();
        lock (Gate)
        {
            users--;
            if (users == 0)
            {
                CloseAudioDevice();
            }
        }
    }

    private static Voices? Load(AudioClip clip)
    {
        var type = clip.Format.StartsWith('.') ? clip.Format : "." + clip.Format;
        var wave = LoadWaveFromMemory(type, clip.Data);
        if (!IsWaveValid(wave))
        {
            Console.Error.WriteLine($"audio: '{clip.Name}' is not a sound that can be played");
            return null;
        }

        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound))
        {
            Console.Error.WriteLine($"audio: '{clip.Name}' could not be loaded");
            return null;
        }

        return new Voices(sound);
    }

    /// <summary>A sound and aliases of it that share its samples, used in turn (a free one first).</summary>
    private sealed class Voices
    {
        private readonly Sound[] sounds = new Sound[VoicesPerClip];
        private int next;

        public Voices(Sound sound)
        {
            sounds[0] = sound;
            for (var i = 1; i < sounds.Length; i++)
            {
                sounds[i] = LoadSoundAlias(sound);
            }
        }

        public Sound Next()
        {
            for (var i = 0; i < sounds.Length; i++)
            {
                var candidate = (next + i) % sounds.Length;
                if (!IsSoundPlaying(sounds[candidate]))
                {
                    next = (candidate + 1) % sounds.Length;
                    return sounds[candidate];
                }
            }

            var oldest = sounds[next];
            next = (next + 1) % sounds.Length;
            return oldest;
        }

        public void Unload()
        {
            for (var i = sounds.Length - 1; i >= 1; i--)
            {
                UnloadSoundAlias(sounds[i]);
            }

            UnloadSound(sounds[0]);
        }
    }
}
