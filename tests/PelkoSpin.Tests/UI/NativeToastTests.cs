/*
 * Taps buttons of the game screen in situations that call for a native toast, once as a phone and
 * once as the authoring environment. Both theories share the Taps rows and let Screen build the
 * matching situation; the phone must show exactly the expected toast, the editor none and no error
 * either.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.GameSession;

namespace PelkoSpin.Tests.UI;

/// <summary>Every native toast of the game screen goes through the one toast that knows the authoring environment.</summary>
public sealed class NativeToastTests
{
    /// <summary>
    /// The last column says whether the connection is cut, which Screen turns into the state that
    /// provokes the toast.
    /// </summary>
    public static TheoryData<string, string, bool> Taps => new()
    {
        { "OfferwallButton", Helper.Message.NOT_READY_OW, false },
        { "RewardedVideoButton", Helper.Message.RV_LIMIT, false },
        { "SpinButton", Helper.Message.NO_INTERNET, true },
        { "RewardedVideoButton", Helper.Message.NO_INTERNET, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_phone_shows_the_toast_of_a_tap(string button, string toast, bool offline)
    {
        using var fixture = Screen(editor: false, offline);

        fixture.Tap(button);

        Assert.Equal([toast], fixture.Toast.Shown);
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void The_authoring_environment_shows_and_reports_no_toast(string button, string toast, bool offline)
    {
        using var fixture = Screen(editor: true, offline);
        fixture.Seconds(3);

        fixture.Tap(button);
        fixture.Seconds(1);

        Assert.DoesNotContain(toast, fixture.Toast.Shown);
        Assert.Empty(fixture.Toast.Shown);
        Assert.Empty(fixture.Errors);
    }

    private static GameSceneFixture Screen(bool editor, bool offline)
    {
        var fixture = new GameSceneFixture(f =>
        {
            f.Phone.IsEditor = editor;
            // Online rows log in with no rewarded videos left, which yields the limit toast;
            // offline rows have three left.
            f.Login.RemainingRv = offline ? 3 : 0;
        });
        fixture.Seconds(1);
        Assert.False(fixture.Named("DimPanel").ActiveSelf, "the login has closed the overlay");
        // The connection is cut only after the login has closed the overlay.
        if (offline)
        {
            fixture.Phone.InternetReachability = NetworkReachability.NotReachable;
        }

        return fixture;
    }
}
