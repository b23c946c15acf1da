using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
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
        using var fixture = new GameSceneFixture(f =>
        {
            f.Login.Rewards = [5, 10, 25, 50, 2, 20, 100, 1];
            var login = f.Server.Respond;
            f.Server.Respond = call => call.Uri.AbsolutePath switch
            {
                "/spin/start" => StubHandler.Answer(StartAnswer(reward)),
                "/spin/end" => StubHandler.Answer(EndAnswer()),
                _ => login(call),
            };
        });
        var host = new HeadlessHost(fixture.Game);
        host.Advance(0.5);
        Assert.False(fixture.Hub.DimController!.IsPanelActive, "the login has closed the overlay");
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
        Assert.Equal(["/spin/login-using-device-id", "/spin/start", "/spin/end"], fixture.Server.Seen.Select(c => c.Uri.AbsolutePath));
        Assert.InRange(Math.Abs(wheel.LocalRotation), 3600f, 3960f);
        Assert.Empty(fixture.Errors);
    }
}
