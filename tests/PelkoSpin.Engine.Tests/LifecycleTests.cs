/*
 * Pins down the order in which the engine calls component hooks as scenes load, run, pause and are
 * replaced, and as objects are switched off or destroyed. Recorder components share one log with a
 * test, which usually runs a first frame, clears the log to drop the start-up entries, and then
 * compares what one action adds. Other tests cover failing builds, throwing hooks and tag lookup.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_creates_every_component_before_any_starts_then_runs_frames_in_order()
    {
        var log = new List<string>();
        var (game, _) = EngineFixture.NewScene(scene =>
        {
            scene.CreateObject("a").AddComponent(new Recorder { Log = log, Label = "a" });
            scene.CreateObject("b").AddComponent(new Recorder { Log = log, Label = "b" });
        });

        // Awake and OnEnable run in pairs per component during the load itself, before any frame
        // is stepped. Start waits for the first frame, so it can count on the other components
        // being awake.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        log.Clear();
        game.Step(EngineFixture.Frame);
        Assert.Equal(
            ["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            log);
    }

    [Fact]
    public void Leaving_a_scene_disables_then_destroys_its_components_and_the_new_one_starts()
    {
        var log = new List<string>();
        // Two scenes are needed here, and NewScene registers only one.
        var game = new Game();
        game.Scenes.Register("One", s => s.CreateObject("a").AddComponent(new Recorder { Log = log, Label = "a" }));
        game.Scenes.Register("Two", s => s.CreateObject("b").AddComponent(new Recorder { Log = log, Label = "b" }));
        game.Scenes.LoadSceneImmediate("One");
        game.Frames(1);
        log.Clear();

        // The load takes two frames: after the first it reports 0.9 with the old scene still
        // active, and during the second the scenes are swapped.
        var load = game.Scenes.LoadSceneAsync("Two");
        Assert.False(load.IsDone);
        game.Frames(1);
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("One", game.Scenes.ActiveScene!.Name);
        log.Clear();
        game.Frames(1);

        Assert.True(load.IsDone);
        Assert.Equal("Two", game.Scenes.ActiveScene!.Name);
        // The filter drops per-frame entries the old scene may log in the frame of the swap,
        // leaving just the handover. The old scene is torn down before the new one wakes, and
        // b.Start is absent because it belongs to the next frame.
        Assert.Equal(["a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable"], log.Where(l => !l.StartsWith("a.Fixed") && !l.StartsWith("a.Update") && !l.StartsWith("a.Late")));
        log.Clear();
        game.Frames(1);
        Assert.StartsWith("b.Start", log[0]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_a_second_start()
    {
        var log = new List<string>();
        GameObject? parent = null;
        var (game, _) = EngineFixture.NewScene(scene =>
        {
            parent = scene.CreateObject("parent");
            parent.CreateChild("child").AddComponent(new Recorder { Log = log, Label = "c" });
        });
        game.Frames(1);
        log.Clear();

        parent!.SetActive(false);
        game.Frames(1);
        parent.SetActive(true);
        game.Frames(1);

        // The frame run while the parent is inactive adds nothing, and after reactivation neither
        // Awake nor Start is repeated. Set-up that must happen on each activation therefore
        // belongs in OnEnable.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate"], log);
    }

    [Fact]
    public void Component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var log = new List<string>();
        var (game, scene) = EngineFixture.NewScene(_ => { });
        var holder = scene.CreateObject("holder");
        holder.SetActive(false);
        holder.AddComponent(new Recorder { Log = log, Label = "x" });
        game.Frames(1);
        Assert.Empty(log);

        // Activation wakes the component at once, without a frame in between.
        holder.SetActive(true);
        Assert.Equal(["x.Awake", "x.OnEnable"], log);
    }

    [Fact]
    public void Pause_and_focus_reach_components_and_a_paused_scene_does_not_update()
    {
        var log = new List<string>();
        var (game, _) = EngineFixture.NewScene(scene => scene.CreateObject("a").AddComponent(new Recorder { Log = log, Label = "a" }));
        game.Frames(1);
        log.Clear();

        // Entries come out in the order of these calls, and the two frames stepped while paused
        // add none.
        game.SetFocus(false);
        game.SetPaused(true);
        game.Frames(2);
        game.SetFocus(true);
        game.SetPaused(false);

        Assert.Equal(["a.Focus(False)", "a.Pause(True)", "a.Focus(True)", "a.Pause(False)"], log);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        GameObject? target = null;
        var (game, scene) = EngineFixture.NewScene(s =>
        {
            target = s.CreateObject("t");
            target.AddComponent(new Recorder { Log = log, Label = "t" });
        });
        game.Frames(1);
        log.Clear();

        target!.Destroy();
        Assert.Empty(log);
        game.Frames(1);

        // Destroy only marks the object: it still gets a full frame of updates, and OnDisable and
        // OnDestroy follow after LateUpdate. Code that destroys an object must expect its hooks to
        // run once more.
        Assert.Equal(["t.FixedUpdate", "t.Update", "t.LateUpdate", "t.OnDisable", "t.OnDestroy"], log);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void A_scene_whose_build_fails_at_once_is_a_clear_error_and_the_current_scene_stays()
    {
        var game = new Game();
        var reported = new List<string>();
        game.ExceptionReported += (_, where) => reported.Add(where);
        game.Scenes.Register("Good", s => s.CreateObject("kept"));
        game.Scenes.Register("Broken", _ => throw new FormatException("bad content"));
        var good = game.Scenes.LoadSceneImmediate("Good");

        // The failure surfaces twice: the caller gets an InvalidOperationException wrapping the
        // build's own, and ExceptionReported fires with a place that names the scene. The active
        // scene must be the same instance as before, not a rebuilt one.
        var error = Assert.Throws<InvalidOperationException>(() => game.Scenes.LoadSceneImmediate("Broken"));

        Assert.IsType<FormatException>(error.InnerException);
        Assert.Same(good, game.Scenes.ActiveScene);
        Assert.Contains(reported, where => where.Contains("Broken"));
    }

    [Fact]
    public void Exception_in_a_hook_is_reported_and_the_frame_goes_on()
    {
        var reported = new List<string>();
        var log = new List<string>();
        var game = new Game();
        game.ExceptionReported += (_, where) => reported.Add(where);
        game.Scenes.Register("S", s =>
        {
            // The throwing component is created first, so its Update runs before the recorder's.
            // Finding g.Update in the log thus proves the frame went on past the exception.
            s.CreateObject("bad").AddComponent<Throwing>();
            s.CreateObject("good").AddComponent(new Recorder { Log = log, Label = "g" });
        });
        game.Scenes.LoadSceneImmediate("S");
        game.Frames(1);

        Assert.Contains(reported, w => w.Contains("Throwing.Update"));
        Assert.Contains("g.Update", log);
    }

    [Fact]
    public void FindWithTag_finds_active_objects_only()
    {
        var (_, scene) = EngineFixture.NewScene(s =>
        {
            var hub = s.CreateObject("Hub");
            hub.Tag = "GameController";
        });

        Assert.Equal("Hub", scene.FindWithTag("GameController")?.Name);
        // The object stays in the scene and keeps its tag; being inactive is enough to hide it
        // from the search.
        scene.RootObjects[0].SetActive(false);
        Assert.Null(scene.FindWithTag("GameController"));
    }

    private sealed class Throwing : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
