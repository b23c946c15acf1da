using PelkoSpin.Api;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Startup;
using static PelkoSpin.Tests.Spin.SpinRig;

namespace PelkoSpin.Tests.Spin;

/// <summary>Spins on the real game screen: its wheel, pointer, spin button, overlay and popup.</summary>
[Collection(GameScreenCollection.Name)]
public sealed class GameSceneSpinTests
{
    public static TheoryData<double, string, string> Outcomes()
    {
        var data = new TheoryData<double, string, string>
        {
            { 0, "SORRY", "You did not win any Prepaid Rewards.\nPlease spin again!" },
            { 3, "SORRY", "You did not win any Prepaid Rewards.\nPlease spin again!" },
        };
        foreach (var value in new[] { 5.0, 10, 25, 50, 2, 20, 100, 1 })
        {
            data.Add(value, "CONGRATULATIONS!", $"You have won {value} Prepaid Rewards!");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_spin_button_turns_the_wheel_to_the_reward_and_the_popup_names_the_sector_under_the_pointer(double reward, string title, string text)
    {
        var server = new StubHandler();
        server.Respond = call => StubHandler.Answer(call.Uri.AbsolutePath == "/spin/start" ? StartAnswer(reward) : EndAnswer());
        using var web = new HttpWebRequests(TimeSpan.FromSeconds(10), server);
        var phone = new FakePhone();
        var fixture = new GameSceneFixture(game =>
        {
            game.Services.Register<IWebRequests>(web);
            game.Services.Register<ILog>(new RecordingLog());
            game.Services.Register<INativeToast>(new RecordingToast());
            game.Services.Register<IAppInfo>(phone);
            game.Services.Register(new GameUtil(phone, phone, new AndroidBridge(phone, phone), phone, phone, phone, phone, phone));
        });
        var host = new HeadlessHost(fixture.Game);
        var hub = fixture.Hub;
        hub.Key!.SetDeviceId("device-1");
        hub.Key.SetSpinId("spin-1");
        hub.Key.SetAuth("t0");
        hub.DimController!.Close();
        hub.SpinController!.UpdateSpins(3);
        host.Advance(0.5);
        var spinButton = fixture.Find<Button>("SpinButton");
        var information = fixture.Find<Text>("PopupPanel.information");
        var wheel = fixture.Find<Roulette>("Roulette").Transform;

        spinButton.Press();
        host.Advance(1);
        Assert.False(spinButton.Interactable);
        Assert.True(host.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf, 20));

        Assert.Equal(title, fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal(text, information.Content);
        Assert.True(spinButton.Interactable);
        Assert.Equal(2, server.Seen.Count);
        Assert.InRange(Math.Abs(wheel.LocalRotation), 3600f, 3960f);
        Assert.Empty(fixture.Errors);
    }
}
