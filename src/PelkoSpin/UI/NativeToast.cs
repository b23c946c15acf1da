using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>The phone's native toast: a short transient notice. Nothing is shown in the authoring environment.</summary>
public sealed class NativeToast(INativeToast toast, IAppInfo appInfo)
{
    /// <summary>How long the toast stays, after the phone's two toast durations.</summary>
    public enum Length
    {
        LENGTH_LONG = 0,
        LENGTH_SHORT = 1,
    }

    /// <summary>The game's toast service, made from its platform services on first use.</summary>
    public static NativeToast From(Engine.Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.Services.TryGet<NativeToast>() is { } existing)
        {
            return existing;
        }

        var created = new NativeToast(game.Services.Get<INativeToast>(), game.Services.Get<IAppInfo>());
        game.Services.Register(created);
        return created;
    }

    public void Make(string message, Length length)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (appInfo.IsEditor)
        {
            return;
        }

        try
        {
            toast.Show(message, length == Length.LENGTH_LONG);
        }
        catch (PlatformException)
        {
            // The phone refused the toast: the notice is skipped and the caller carries on.
        }
    }
}
