namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// raylib's audio device, opened on a worker thread so that probing the sound system does not hold up
/// the window's frames. Clips played before it is open are not heard; afterwards it plays them as the
/// device does. Disposing waits for the opening to finish, then closes the device.
/// </summary>
internal sealed class BackgroundAudio : IAudioDevice, IDisposable
{
    private readonly Task<RaylibAudioDevice> opening = Task.Run(() => new RaylibAudioDevice());
    private bool disposed;

    /// <summary>The device, once it has opened.</summary>
    public RaylibAudioDevice? Device => !disposed && opening.TryGetResult(out var device) ? device : null;

    public void Play(AudioClip clip, float volume) => Device?.Play(clip, volume);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
#pragma warning disable RS0030 // At close, after the last frame: the device must be open before it can be closed.
            opening.GetAwaiter().GetResult().Dispose();
#pragma warning restore RS0030
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A device that failed to open has nothing to close.
        }
    }
}
