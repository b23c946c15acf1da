/*
 * Checks the spin counter's label and the locking of the screen's controls on the real game scene.
 * The counter tests write a starting text into the label, call SetSpins and step frames, because a
 * higher count climbs over time while a lower one shows at once. The locking tests replace
 * TimeRemaining on the InteractableController, which decides whether the check-in chest is locked
 * and unlocked with the rest.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.Tests.GameSession;

public sealed class CounterTests : IDisposable
{
    /// <summary>
    /// The backend is unreachable, so no login answer changes the count or the chest while a test
    /// sets them itself.
    /// </summary>
    private readonly GameSceneFixture fixture = new(f => f.Server.Unreachable());

    private global::PelkoSpin.GameSession.Spin Counter => fixture.Find<global::PelkoSpin.GameSession.Spin>("SpinCounter");

    private Text Label => fixture.Find<Text>("Spin.spinsLeft");

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_higher_count_climbs_one_step_every_five_hundredths_of_a_second()
    {
        Label.Content = "3";

        Counter.SetSpins(10);

        Assert.Equal("3", Label.Content);
        fixture.Frames(3);
        Assert.Equal("4", Label.Content);
        // One step takes three frames, so the seven steps from 3 to 10 need 21. After 20 frames
        // six steps are done and 9 shows; the next frame brings the 10.
        fixture.Frames(17);
        Assert.Equal("9", Label.Content);
        fixture.Frames(1);
        Assert.Equal("10", Label.Content);
        fixture.Frames(10);
        Assert.Equal("10", Label.Content);
    }

    [Theory]
    [InlineData("7", 2, "2")]
    [InlineData("7", 7, "7")]
    [InlineData("", 0, "0")]
    public void A_lower_or_equal_count_shows_at_once(string shown, int count, string expected)
    {
        Label.Content = shown;

        Counter.SetSpins(count);

        Assert.Equal(expected, Label.Content);
    }

    [Fact]
    public void A_label_that_is_not_a_number_counts_up_from_zero()
    {
        Label.Content = "many";

        Counter.SetSpins(2);
        fixture.Frames(3);

        Assert.Equal("1", Label.Content);
        fixture.Frames(3);
        Assert.Equal("2", Label.Content);
    }

    [Fact]
    public void A_lower_count_during_a_climb_shows_at_once_and_the_climb_ends_at_its_own_value()
    {
        Label.Content = "0";
        Counter.SetSpins(5);
        fixture.Frames(6);

        Counter.SetSpins(1);
        Assert.Equal("1", Label.Content);

        // The lower count does not cancel the running climb, which goes on to its own target of 5
        // well within this second.
        fixture.Seconds(1);
        Assert.Equal("5", Label.Content);
    }

    /// <summary>
    /// The last column is compared negated: false with 0 seconds left means the chest is switched
    /// on again, true with 3600 means it stays off.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(3600, false, true)]
    public void Locking_takes_in_the_check_in_control_only_while_it_is_claimable(int timeRemaining, bool lockedCheckIn, bool unlockedCheckIn)
    {
        var controls = fixture.Hub.InteractableController!;
        controls.TimeRemaining = () => timeRemaining;
        var spin = fixture.Find<Button>("SpinButton");
        var chest = fixture.Find<Button>("CheckInButton");
        chest.Interactable = timeRemaining == 0;

        controls.DisableInteractables();
        Assert.False(spin.Interactable);
        Assert.Equal(lockedCheckIn, chest.Interactable);

        // Switched off by hand so that the check below shows what EnableInteractables itself does
        // to the chest.
        chest.Interactable = false;
        controls.EnableInteractables();
        Assert.True(spin.Interactable);
        Assert.Equal(!unlockedCheckIn, chest.Interactable);
    }

    [Fact]
    public void Locking_for_a_spin_covers_every_control_of_the_screen_but_the_check_in_chest()
    {
        var controls = fixture.Hub.InteractableController!;
        controls.TimeRemaining = () => 1800;
        var chest = fixture.Find<Button>("CheckInButton");
        var others = fixture.Scene.FindByName("Screen")!.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(button => button != chest)
            .ToList();
        // Guards against an empty or partial list, with which the checks below would prove little.
        Assert.Contains(others, button => button.GameObject.Name == "RateUsButton");

        controls.DisableInteractables();

        Assert.Empty(others.Where(button => button.Interactable).Select(button => button.GameObject.Name));
        controls.EnableInteractables();
        Assert.All(others, button => Assert.True(button.Interactable, button.GameObject.Name));
    }

    [Fact]
    public void A_control_without_a_button_in_the_list_neither_stops_nor_changes_the_locking_of_the_others()
    {
        var controls = fixture.Hub.InteractableController!;
        var logo = fixture.Named("Logo");
        // Placed first, so a failure on the entry without a Button would keep the spin button
        // after it from being locked.
        controls.Interactables.Insert(0, logo.AddComponent<Interactable>());
        var spin = fixture.Find<Button>("SpinButton");

        controls.DisableInteractables();
        Assert.False(spin.Interactable);
        Assert.Null(logo.GetComponent<Button>());
        Assert.True(logo.ActiveSelf);

        controls.EnableInteractables();
        Assert.True(spin.Interactable);
        Assert.Empty(fixture.Errors);
    }
}
