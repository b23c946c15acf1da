/*
 * Checks the script commands that work through the pointer, type and drag, by running a one-line
 * script against a headless scene and then reading the components' state. The scene callback adds
 * the widget under test to the placeholder scene before the script starts. Run gives 0 when the
 * script passes and 1 when a line fails, so the tests pin that code first and the effect on the
 * widget after it.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Automation;

public sealed class PointerTests
{
    [Fact]
    public void Type_focuses_the_field_by_a_tap_and_types_into_it()
    {
        var fixture = new ScriptFixture(scene => Field(scene, interactable: true));

        Assert.Equal(0, fixture.Run("type Form.email ann@example.com"));

        Assert.Equal("ann@example.com", fixture.Object("Form.email").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Type_into_a_locked_field_fails_and_changes_nothing()
    {
        var fixture = new ScriptFixture(scene => Field(scene, interactable: false));

        Assert.Equal(1, fixture.Run("type Form.email ann@example.com"));

        // The locked field refuses the focus, so the line fails there and no character may reach
        // the field, as the empty text below confirms.
        Assert.Contains("'Form.email' did not take the focus", fixture.Errors, StringComparison.Ordinal);
        Assert.Equal("", fixture.Object("Form.email").GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void Type_into_a_widget_that_is_no_field_fails()
    {
        var fixture = new ScriptFixture();

        Assert.Equal(1, fixture.Run("type PlaceholderButton hello"));

        Assert.Contains("'PlaceholderButton' is not an input field", fixture.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The content is 800 wide in a view of 400, so 400 pixels can scroll: -200 gives 200 / 400 =
    /// 0.5, -400 reaches the end at 1, and 100 pulls past the start and must end at 0.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0.5f)]
    [InlineData(-400f, 1f)]
    [InlineData(100f, 0f)]
    public void Drag_moves_a_scroll_view_by_the_distance(float dx, float position)
    {
        ScrollView? view = null;
        var fixture = new ScriptFixture(scene =>
        {
            var viewport = scene.CreateObject("Pager");
            viewport.Transform.SetRect(70, 100, 400, 300);
            viewport.AddComponent(new Image());
            view = viewport.AddComponent(new ScrollView());
            var content = scene.CreateObject("Pages", viewport);
            content.Transform.SetRect(0, 0, 800, 300);
            view.Content = content;
        });
        var ended = 0;
        // One drag line is one gesture, so the end event must come exactly once, also when the
        // drag runs past the edge.
        view!.OnEndDrag.AddListener(() => ended++);

        Assert.Equal(0, fixture.Run($"drag Pager {dx} 0"));

        Assert.Equal(position, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, ended);
    }

    private static void Field(Scene scene, bool interactable)
    {
        var field = scene.CreateObject("Form.email");
        field.Transform.SetRect(70, 700, 400, 60);
        field.AddComponent(new Image());
        field.AddComponent(new InputField { Interactable = interactable });
    }
}
