/*
 * Checks the volume that AudioMixer passes on for a sound and the range it accepts.
 * RecordingDevice stands at the end of the path from AudioSource through the mixer and notes each
 * volume it is given.
 */
namespace PelkoSpin.Engine.Tests;

public class AudioMixerTests
{
    [Theory]
    [InlineData(1f, false, 0.5f, 0.5f)]
    [InlineData(0.5f, false, 0.8f, 0.4f)]
    [InlineData(1f, true, 1f, null)]
    [InlineData(0f, false, 1f, null)]
    public void Every_sound_plays_at_its_volume_times_the_master_volume_unless_muted(float master, bool muted, float own, float? heard)
    {
        var device = new RecordingDevice();
        var (game, scene) = EngineFixture.NewScene(_ => { });
        game.Audio = new AudioMixer(device) { Volume = master, Muted = muted };
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.Volume = own;

        source.PlayOneShot(new AudioClip("click", [1, 2, 3]));

        // With 0.5 and 0.8 the device gets 0.4. Null means that the device is not called at all,
        // rather than called with volume 0.
        Assert.Equal(heard is null ? [] : [heard.Value], device.Volumes);
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void A_volume_outside_zero_to_one_is_refused(float volume)
    {
        var mixer = new AudioMixer(NullAudioDevice.Instance);

        // NaN fails every comparison, so a check for below 0 or above 1 alone would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Volume = volume);
        Assert.Equal(1f, mixer.Volume);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<float> Volumes { get; } = [];

        public void Play(AudioClip clip, float volume) => Volumes.Add(volume);
    }
}
