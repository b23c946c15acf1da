/*
 * Checks two ways a component gets what it depends on: links marked Wired, which SceneWiring
 * inspects in a built scene, and services, which a component fetches in Awake. Unset lists the
 * missing links and Check throws if there are any. A missing required service shows up as a
 * reported exception during the load instead.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public class WiringTests
{
    [Fact]
    public void The_check_names_each_unset_required_link_also_on_inactive_objects_and_ignores_optional_ones()
    {
        var (_, scene) = EngineFixture.NewScene(s =>
        {
            var linked = s.CreateObject("linked").AddComponent<Linked>();
            // Linking to itself is enough: the check asks whether the link is set, not where it
            // leads.
            linked.Partner = linked;
            s.CreateObject("loose").AddComponent<Linked>();
            var hidden = s.CreateObject("hidden");
            hidden.CreateChild("deep").AddComponent<Linked>();
            hidden.SetActive(false);
        });

        // Names come in creation order and include the child of the inactive object. Optional is
        // null on all three components yet is not listed, as it lacks the Wired attribute.
        Assert.Equal(["Linked.Partner on 'loose'", "Linked.Partner on 'deep'"], SceneWiring.Unset(scene));
        var error = Assert.Throws<InvalidOperationException>(() => SceneWiring.Check(scene));
        Assert.Contains("Linked.Partner on 'loose', Linked.Partner on 'deep'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fully_linked_scene_passes_the_check()
    {
        var (_, scene) = EngineFixture.NewScene(s =>
        {
            var a = s.CreateObject("a").AddComponent<Linked>();
            var b = s.CreateObject("b").AddComponent<Linked>();
            (a.Partner, b.Partner) = (b, a);
        });

        Assert.Empty(SceneWiring.Unset(scene));
        SceneWiring.Check(scene);
    }

    [Fact]
    public void A_missing_service_fails_when_the_component_wakes_naming_it_and_its_object()
    {
        var game = new Game();
        Exception? reported = null;
        game.ExceptionReported += (exception, _) => reported = exception;
        game.Scenes.Register("Test", s => s.CreateObject("needy").AddComponent<NeedsClock>());

        // The load returns normally although Awake throws, because a hook's exception goes to
        // ExceptionReported. An exception in the build callback would be thrown to the caller.
        game.Scenes.LoadSceneImmediate("Test");

        Assert.NotNull(reported);
        Assert.Equal("NeedsClock on 'needy' needs a TimeProvider service, and none is registered.", reported.Message);
    }

    [Fact]
    public void Required_and_optional_services_are_resolved_once_at_wake()
    {
        var game = new Game();
        var clock = TimeProvider.System;
        game.Services.Register(clock);
        game.Scenes.Register("Test", s => s.CreateObject("needy").AddComponent<NeedsClock>());
        var scene = game.Scenes.LoadSceneImmediate("Test");
        var needy = scene.FindByName("needy")!.GetComponent<NeedsClock>()!;

        // Registered after Awake has run, so Names stays null: a service must be registered before
        // the scene that uses it loads.
        game.Services.Register(new List<string>());

        Assert.Same(clock, needy.Clock);
        Assert.Null(needy.Names);
    }

    private sealed class Linked : Component
    {
        [Wired]
        public Linked? Partner { get; set; }

        public Linked? Optional { get; set; }
    }

    private sealed class NeedsClock : Component
    {
        public TimeProvider? Clock { get; private set; }

        public List<string>? Names { get; private set; }

        protected override void Awake()
        {
            // Require throws when the service is missing, which also skips the next line, while
            // Optional leaves null.
            Clock = Require<TimeProvider>();
            Names = Optional<List<string>>();
        }
    }
}
