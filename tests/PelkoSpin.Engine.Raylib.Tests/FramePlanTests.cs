/*
 * Checks how FramePlan sorts a scene's items into hidden, still and live, and when it reports a
 * changed frame or a changed still layer. Build loads a scene and keeps it in a field, Plan
 * refreshes both draw lists and hands them to the one plan, and RoleOf looks up the outcome by
 * object name. The plan judges change against the Plan call before, so the number and order of
 * those calls are part of each test. xunit creates a new instance for each test, so every one
 * starts with an empty plan.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Raylib.Tests;

public sealed class FramePlanTests
{
    private readonly Game game = new();
    private readonly DrawList active = new();
    private readonly DrawList system = new();
    private readonly FramePlan plan = new(new RectangleTexts());
    /// <summary>
    /// Null until Build has run, so Find and the "add" case may only be used after it.
    /// </summary>
    private Scene scene = null!;

    public enum Cover
    {
        Opaque,
        Translucent,
        Rounded,
        Rotated,
        SeeThroughPicture,
        OpaquePicture,
    }

    /// <summary>
    /// The panel is 400 wide: at x = -440 its right edge is at -40, wholly off, while at -390 it
    /// ends at 10 and a strip still shows. At x = 540 or y = 960 it starts exactly on the far edge
    /// of the screen, which counts as off.
    /// </summary>
    [Theory]
    [InlineData(-440f, 0f, "Hidden")]
    [InlineData(540f, 0f, "Hidden")]
    [InlineData(0f, 960f, "Hidden")]
    [InlineData(-390f, 0f, "Still")]
    [InlineData(100f, 100f, "Still")]
    public void Items_wholly_off_the_screen_are_hidden(float x, float y, string role)
    {
        Build(s => Add(s, "Panel", x, y, 400f, 300f, Color.White));

        Plan();

        Assert.Equal(Enum.Parse<ItemRole>(role), RoleOf("Panel"));
    }

    [Theory]
    [InlineData(Cover.Opaque, "Hidden")]
    [InlineData(Cover.OpaquePicture, "Hidden")]
    [InlineData(Cover.Translucent, "Still")]
    [InlineData(Cover.Rounded, "Still")]
    [InlineData(Cover.Rotated, "Still")]
    [InlineData(Cover.SeeThroughPicture, "Still")]
    public void Only_an_opaque_upright_cover_hides_what_lies_wholly_under_it(Cover kind, string under)
    {
        Build(s =>
        {
            // Later objects lie over earlier ones. The cover spans 50 to 450 both ways, so Under
            // (100 to 300) is wholly inside it, while Partly starts at x = 40 and sticks out by
            // 10, which keeps it drawn whatever the cover is.
            Add(s, "Under", 100f, 100f, 200f, 200f, Color.White);
            Add(s, "Partly", 40f, 100f, 200f, 200f, Color.White);
            var cover = Add(s, "Cover", 50f, 50f, 400f, 400f, Color.Black).GetComponent<Image>()!;
            switch (kind)
            {
                case Cover.Translucent:
                    cover.Color = new Color(0f, 0f, 0f, 0.6f);
                    break;
                case Cover.Rounded:
                    cover.CornerRadius = 20f;
                    break;
                case Cover.Rotated:
                    // A single degree leaves Under well inside the cover, so this case shows that
                    // turning alone, however slight, stops a cover from hiding things.
                    cover.Transform.LocalRotation = 1f;
                    break;
                case Cover.SeeThroughPicture:
                    cover.Sprite = Texture2D.Solid(4, 4, new Color(1f, 1f, 1f, 0.5f));
                    break;
                case Cover.OpaquePicture:
                    cover.Sprite = Texture2D.Solid(4, 4, Color.White);
                    break;
            }
        });

        Plan();

        Assert.Equal(Enum.Parse<ItemRole>(under), RoleOf("Under"));
        Assert.Equal(ItemRole.Still, RoleOf("Partly"));
        Assert.Equal(ItemRole.Still, RoleOf("Cover"));
    }

    [Fact]
    public void Items_clipped_away_by_their_mask_are_hidden()
    {
        Build(s =>
        {
            var mask = Add(s, "Mask", 0f, 0f, 100f, 100f, Color.White);
            mask.AddComponent<RectMask>();
            // A child of the mask at x = 150 to 200 is on the screen but beyond the mask's 100, so
            // only the clipping can hide it.
            var inside = s.CreateObject("Outside", mask);
            inside.Transform.SetRect(150f, 0f, 50f, 50f);
            inside.AddComponent<Image>();
        });

        Plan();

        Assert.Equal(ItemRole.Hidden, RoleOf("Outside"));
    }

    [Fact]
    public void A_changing_item_and_what_lies_over_it_are_live_and_the_rest_stays_in_the_still_layer()
    {
        Build(s =>
        {
            // The label lies within the button's rectangle and is added after it, so it must be
            // redrawn whenever the button is. The backdrop is under the button and Elsewhere
            // starts at y = 500, so neither needs to leave the still layer.
            Add(s, "Backdrop", 0f, 0f, 540f, 960f, Color.Black);
            Add(s, "Button", 100f, 100f, 200f, 80f, Color.White);
            Add(s, "Label", 120f, 120f, 100f, 40f, Color.White);
            Add(s, "Elsewhere", 100f, 500f, 200f, 80f, Color.White);
        });
        Plan();
        Assert.True(plan.StillChanged);

        Find("Button").Transform.LocalScale = new Vector2(1.02f);
        Plan();

        Assert.True(plan.Changed);
        Assert.True(plan.StillChanged, "the button left the still layer, so the layer must be drawn again");
        Assert.Equal(ItemRole.Live, RoleOf("Button"));
        Assert.Equal(ItemRole.Live, RoleOf("Label"));
        Assert.Equal(ItemRole.Still, RoleOf("Backdrop"));
        Assert.Equal(ItemRole.Still, RoleOf("Elsewhere"));

        // Changing every frame: drawn live each frame, the still layer untouched.
        for (var i = 0; i < 10; i++)
        {
            // The first pass goes from 1.02 to 1.00 and each later one adds 0.01, so no two frames
            // in a row have the same scale and the button never gets a quiet frame.
            Find("Button").Transform.LocalScale = new Vector2(1f + (i / 100f));
            Plan();
            Assert.True(plan.Changed);
            Assert.False(plan.StillChanged);
        }
    }

    [Fact]
    public void An_unchanged_frame_is_not_a_change_and_an_item_quiet_long_enough_returns_to_the_still_layer()
    {
        Build(s =>
        {
            Add(s, "Backdrop", 0f, 0f, 540f, 960f, Color.Black);
            Label(s, "Counter", "3");
        });
        Plan();
        Plan();
        Assert.False(plan.Changed);

        // One new text makes the counter live. The loop below then leaves it alone for longer than
        // QuietFrames, and exactly one of those frames may redraw the still layer: the one in
        // which the counter rejoins it. The spare frames would expose a second redraw.
        Find("Counter").GetComponent<Text>()!.Content = "2";
        Plan();
        Assert.True(plan.Changed);
        Assert.Equal(ItemRole.Live, RoleOf("Counter"));

        var changes = 0;
        for (var i = 0; i < FramePlan.QuietFrames + 5; i++)
        {
            Plan();
            changes += plan.StillChanged ? 1 : 0;
        }

        Assert.Equal(ItemRole.Still, RoleOf("Counter"));
        Assert.Equal(1, changes);
        Assert.False(plan.Changed);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("recolour")]
    [InlineData("border")]
    [InlineData("add")]
    [InlineData("text")]
    public void Every_kind_of_change_is_a_changed_frame(string change)
    {
        Build(s =>
        {
            Add(s, "Backdrop", 0f, 0f, 540f, 960f, Color.Black);
            Add(s, "Chest", 100f, 100f, 100f, 100f, Color.White);
            Label(s, "Caption", "CLAIM");
        });
        // The first plan is itself a change, since all items are new. The second settles, so what
        // is asserted below can only come from the one edit in the switch.
        Plan();
        Plan();

        switch (change)
        {
            case "hide":
                Find("Chest").SetActive(false);
                break;
            case "recolour":
                Find("Chest").GetComponent<Image>()!.Color = Color.Gray;
                break;
            case "border":
                Find("Chest").GetComponent<Image>()!.BorderWidth = 2f;
                break;
            case "add":
                Add(scene, "New", 300f, 300f, 10f, 10f, Color.White);
                break;
            case "text":
                Find("Caption").GetComponent<Text>()!.Content = "CLAIM NOW";
                break;
        }

        Plan();

        Assert.True(plan.Changed);
    }

    [Fact]
    public void Flying_particles_are_live_and_change_every_frame()
    {
        Build(s =>
        {
            Add(s, "Backdrop", 0f, 0f, 540f, 960f, Color.Black);
            var burst = s.CreateObject("Burst");
            burst.Transform.SetRect(200f, 200f, 10f, 10f);
            burst.AddComponent<Particles>().Burst(5, Vector2.Zero, 100f, 1f, new Vector2(4f), [Color.White]);
        });
        // Nothing is edited between the two plans, yet the second must count as changed: flying
        // particles make a frame a changed one by themselves.
        Plan();
        Plan();

        Assert.True(plan.Changed);
        Assert.Equal(ItemRole.Live, RoleOf("Burst"));
    }

    private void Build(Action<Scene> build)
    {
        game.Scenes.Register("Test", s =>
        {
            // Kept before the items are built. LoadSceneImmediate runs this callback before it
            // returns, so the field is set when Build ends.
            scene = s;
            build(s);
        });
        game.Scenes.LoadSceneImmediate("Test");
    }

    private void Plan()
    {
        // Both lists must be refreshed first, because the plan reads its items from them; without
        // this an edit to the scene would go unseen.
        active.Update(game.Scenes.ActiveScene!);
        system.Update(game.SystemLayer);
        plan.Update(active, system, game.ScreenSize, 1f);
    }

    /// <summary>
    /// Walks the tree depth first, parents before children, and throws when no object has the name.
    /// </summary>
    private GameObject Find(string name) => scene.RootObjects.SelectMany(Descendants).First(o => o.Name == name);

    private static IEnumerable<GameObject> Descendants(GameObject node) => node.Children.SelectMany(Descendants).Prepend(node);

    private ItemRole RoleOf(string name)
    {
        // The index in Items is also the index RoleOf takes. The first match wins, so names within
        // a test must be distinct. Hidden items are still in the list, so a missing one means that
        // it was never gathered, and throws.
        for (var i = 0; i < plan.Items.Count; i++)
        {
            if (plan.Items[i].Graphic.GameObject.Name == name)
            {
                return plan.RoleOf(i);
            }
        }

        throw new InvalidOperationException($"no item {name}");
    }

    private static GameObject Add(Scene scene, string name, float x, float y, float width, float height, Color color)
    {
        var node = scene.CreateObject(name);
        node.Transform.SetRect(x, y, width, height);
        node.AddComponent<Image>().Color = color;
        return node;
    }

    private static void Label(Scene scene, string name, string content)
    {
        var node = scene.CreateObject(name);
        // A fixed place near the bottom, clear of the chest at 100 to 200 and the added item at
        // 300, so a label's change is not mixed up with theirs.
        node.Transform.SetRect(20f, 700f, 200f, 40f);
        node.AddComponent<Text>().Content = content;
    }

    /// <summary>Labels that never run past their rectangles.</summary>
    private sealed class RectangleTexts : ITextExtents
    {
        public Vector2 HalfExtent(Text text) => text.Transform.Size / 2f;
    }
}
