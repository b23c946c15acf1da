/*
 * Checks how the wheel takes its prize values and how its rotation decides the sector under the
 * pointer. Tests of the pointer, the first login and a second visit use the full game scene; the
 * others use SmallWheel, which builds a hub, a roulette and labelled sectors, and has
 * GameFixtureLite run their start step. A rotation set on the wheel needs a frame before the
 * current sector is read, while values given straight to the roulette are checked without one.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.Tests.GameSession;

public class WheelTests
{
    [Fact]
    public void Each_prize_sector_rests_under_the_pointer_at_its_angle_and_each_lose_angle_is_a_loss()
    {
        using var fixture = new GameSceneFixture();
        var roulette = fixture.Find<Roulette>("Roulette");
        var sectorController = fixture.Hub.SectorController!;
        fixture.Frames(2);
        Assert.NotNull(sectorController.CurrentSector);
        Assert.True(sectorController.CurrentSector!.Pko <= 0, "the wheel starts with a losing sector under the pointer");

        // Prize and lose angles interleave, so every move brings a new sector under the pointer.
        double[] loseAngles = [90, 180, 270, 360];
        var prizes = roulette.Sectors!.SectorHolderList;
        foreach (var holder in prizes)
        {
            // Turning the wheel by minus a sector's angle brings that sector under the pointer.
            // The added 3600 is ten full turns, as after a real spin, and must not change the
            // result: angle 30 gives -3630, which rests like -30.
            roulette.Transform.LocalRotation = -(float)(holder.Sector!.Angle + 3600);
            fixture.Frames(1);
            Assert.Same(holder.Sector, sectorController.CurrentSector);

            // Picks the lose angle that ends the prize's quarter: 30 / 90 truncates to 0 and gives
            // 90, 120 / 90 truncates to 1 and gives 180. The remainder keeps the index inside the
            // four entries.
            var lose = loseAngles[(int)(holder.Sector.Angle / 90) % 4];
            roulette.Transform.LocalRotation = -(float)(lose + 3600);
            fixture.Frames(1);
            Assert.True(sectorController.CurrentSector!.Pko <= 0, $"lose angle {lose} rests on {sectorController.CurrentSector}");
        }

        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void Labels_wait_in_a_neutral_state_for_the_first_login_then_show_each_login_answer_outside_a_spin()
    {
        var login = new TaskCompletionSource();
        // The gate holds back the first login's answer until SetResult, so the step below shows
        // the labels before any value has arrived.
        using var fixture = new GameSceneFixture(f => f.Server.Gate = login.Task);
        fixture.Game.Step(GameSceneFixture.Frame);
        Assert.Equal("\u2026", fixture.Find<Text>("Sector1Label").Content);
        Assert.Equal("\u2026", fixture.Find<Text>("Spin.spinsLeft").Content);
        login.SetResult();

        // These values differ from the fixture's default rewards, which start with 1 and end with
        // 2.5, so the labels checked below can only come from this call.
        fixture.Hub.RouletteController!.OnGetRewardSuccess([2.5, 10, 20, 50, 100, 200, 500, 1000]);

        Assert.Equal("2.5", fixture.Find<Text>("Sector1Label").Content);
        Assert.Equal("1000", fixture.Find<Text>("Sector8Label").Content);
        Assert.Equal(2.5, fixture.Find<SectorHolder>("Sector1").Sector!.Pko);
    }

    [Fact]
    public void A_new_visit_to_the_game_scene_starts_with_the_values_of_the_last_login()
    {
        using var fixture = new GameSceneFixture();
        fixture.Frames(3);
        // Cut off before the second scene loads, so its own login cannot supply values and the
        // labels must come from what the first login left behind.
        fixture.Server.Unreachable();

        var again = fixture.Game.Scenes.LoadSceneImmediate(PelkoSpin.Scenes.GameScene.Name);
        fixture.Frames(3);

        Assert.NotSame(fixture.Scene, again);
        Assert.Equal(["1", "2", "5", "10", "20", "50", "100", "2.5"], Enumerable.Range(1, 8).Select(i => again.FindByName($"Sector{i}Label")!.GetComponent<Text>()!.Content));
    }

    /// <summary>
    /// The first row has the right length but comes during a spin; the other two come outside a
    /// spin with one value too few and one too many.
    /// </summary>
    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 7)]
    [InlineData(false, 9)]
    public void Values_arriving_during_a_spin_or_of_the_wrong_length_are_ignored(bool spinning, int count)
    {
        var (scene, roulette, labels) = SmallWheel([1, 2, 3, 4, 5, 6, 7, 8]);
        ((FakeSpinController)roulette.SpinController!).SpinStarted = spinning;

        roulette.GetRewardCompleted(Enumerable.Repeat(9.0, count).ToArray());

        Assert.Equal(Enumerable.Range(1, 8).Select(v => v.ToString()), labels.Select(l => l.Content));
        // The sector's own value is checked besides the label, since a half-applied update would
        // show one prize and hold another.
        Assert.Equal(1, roulette.Sectors!.SectorHolderList[0].Sector!.Pko);
        Assert.NotNull(scene);
    }

    /// <summary>
    /// One zero spoils the whole set: in the second row all eight labels keep the "?" from
    /// SmallWheel, not just the fourth.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "1,2,3,4,5,6,7,8")]
    [InlineData(new double[] { 1, 2, 3, 0, 5, 6, 7, 8 }, "?,?,?,?,?,?,?,?")]
    public void The_wheel_starts_with_its_last_values_only_when_all_eight_are_prizes(double[] values, string expected)
    {
        var (_, _, labels) = SmallWheel(values);

        Assert.Equal(expected, string.Join(",", labels.Select(l => l.Content)));
    }

    /// <summary>
    /// In [20, 50, 20, 50, 1, 2, 3, 4], 50 is first found at index 1 and 20 at index 0, despite the
    /// later copies. An expected index of -1 means that no sector holds the value.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(20, 0)]
    [InlineData(0, -1)]
    [InlineData(70, -1)]
    [InlineData(-5, -1)]
    public void The_lookup_finds_the_first_sector_holding_exactly_the_value_or_a_blank_one(double pko, int expectedIndex)
    {
        var (_, roulette, _) = SmallWheel([20, 50, 20, 50, 1, 2, 3, 4]);
        var holders = roulette.Sectors!.SectorHolderList;

        var found = roulette.Sectors.DoesItContain(pko);

        if (expectedIndex < 0)
        {
            // A miss gives a sector with value and angle zero that belongs to no holder, not null,
            // so callers cannot detect it with a null check.
            Assert.DoesNotContain(holders, h => h.Sector == found);
            Assert.Equal((0.0, 0.0), (found.Pko, found.Angle));
        }
        else
        {
            Assert.Same(holders[expectedIndex].Sector, found);
        }
    }

    [Fact]
    public void A_sector_describes_itself_in_the_general_number_format()
        => Assert.Equal("Pko: 2.5, Angle: 90", new Sector(2.5, 90).ToString());

    [Fact]
    public void The_pointer_ticks_only_during_a_spin_but_always_reports_the_sector()
    {
        var spin = new FakeSpinController();
        using var fixture = new GameSceneFixture();
        var handle = fixture.Find<Handle>("Handle");
        // Replaces the spin controller of the handle alone, so the test can raise the spin flag
        // without a real spin.
        handle.SpinController = spin;
        var roulette = fixture.Find<Roulette>("Roulette");
        fixture.Frames(1);
        // Read after a frame, so that whatever the start of the scene played does not count in the
        // comparisons.
        var silentTicks = handle.Source!.PlayCount;

        roulette.Transform.LocalRotation = -30f;
        fixture.Frames(1);
        Assert.Equal(silentTicks, handle.Source.PlayCount);
        Assert.Equal(30, fixture.Hub.SectorController!.CurrentSector!.Angle);

        spin.SpinStarted = true;
        // Moving from 30 to 60 brings one new sector under the pointer, which now adds exactly one
        // tick.
        roulette.Transform.LocalRotation = -60f;
        fixture.Frames(1);
        Assert.Equal(silentTicks + 1, handle.Source.PlayCount);
        Assert.Equal(60, fixture.Hub.SectorController.CurrentSector!.Angle);
    }

    /// <summary>
    /// Places one sector per value at 30, 60, 90 and so on, up to 240 for eight values. The start
    /// step has run by the time it returns, so the labels already show the accepted values or still
    /// the "?".
    /// </summary>
    private static (Scene Scene, Roulette Roulette, List<Text> Labels) SmallWheel(double[] values)
    {
        // Assigned inside the build callback, which runs while the scene loads, so it is set
        // before the return.
        Roulette? roulette = null;
        var labels = new List<Text>();
        var (_, scene) = GameFixtureLite.NewScene(scene =>
        {
            // The hub only hands out the spin controller here; left inactive it makes no entry check.
            var hubObject = scene.CreateObject("Hub");
            hubObject.SetActive(false);
            var hub = hubObject.AddComponent<GameController>();
            hub.SpinController = new FakeSpinController();
            var wheel = scene.CreateObject("Wheel");
            roulette = wheel.AddComponent<Roulette>();
            var sectors = wheel.AddComponent<Sectors>();
            roulette.GameController = hub;
            roulette.Sectors = sectors;
            for (var i = 0; i < values.Length; i++)
            {
                var sectorObject = wheel.CreateChild("Sector" + i);
                var label = sectorObject.AddComponent<Text>();
                label.Content = "?";
                var holder = sectorObject.AddComponent<SectorHolder>();
                // The values an earlier login gave.
                holder.Sector = new Sector(0, 30 * (i + 1));
                holder.Sector.SetPko(values[i]);
                holder.Label = label;
                sectors.SectorHolderList.Add(holder);
                labels.Add(label);
            }
        });
        return (scene, roulette!, labels);
    }
}

/// <summary>A bare scene built by the test, on the virtual clock, that runs its start step at once.</summary>
internal static class GameFixtureLite
{
    public static (PelkoSpin.Engine.Game Game, Scene Scene) NewScene(Action<Scene> build)
    {
        var game = new PelkoSpin.Engine.Game();
        // Subscribed before the scene loads, so that an error reported from building or stepping
        // it fails the test and names its place.
        game.ExceptionReported += (exception, where) => throw new InvalidOperationException($"unexpected error in {where}", exception);
        game.Scenes.Register("Test", build);
        var scene = game.Scenes.LoadSceneImmediate("Test");
        // Runs the start step, so callers receive components that have already started.
        game.Step(1f / 60f);
        return (game, scene);
    }
}
