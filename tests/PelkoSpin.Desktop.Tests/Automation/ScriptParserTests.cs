/*
 * Pins how one script line becomes a command: a malformed line throws a ScriptException with an
 * exact message, a line with nothing to run gives null, and a good line gives a command compared
 * by value. Each case is a single call of the static ScriptParser.Parse, so no state or order
 * links the tests.
 */
using PelkoSpin.Desktop.Automation;

namespace PelkoSpin.Desktop.Tests.Automation;

public sealed class ScriptParserTests
{
    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("wait", "wait needs a number of seconds of 0 or more, not ''")]
    [InlineData("wait -1", "wait needs a number of seconds of 0 or more, not '-1'")]
    [InlineData("wait soon", "wait needs a number of seconds of 0 or more, not 'soon'")]
    [InlineData("timeout NaN", "timeout needs a number of seconds of 0 or more, not 'NaN'")]
    [InlineData("until", "until needs a text")]
    [InlineData("tap", "tap needs a widget name")]
    [InlineData("tap A B", "tap takes one word, not 'A B'")]
    [InlineData("type Field", "type needs a text after the widget name")]
    [InlineData("drag View 10", "drag needs a widget name and two distances: drag NAME DX DY")]
    [InlineData("drag View 10 far", "'far' is not a distance in pixels")]
    [InlineData("key menu", "key needs 'back', 'home', 'tab', 'shift-tab', 'enter' or 'space'")]
    [InlineData("airplane maybe", "airplane needs 'on' or 'off'")]
    [InlineData("mouse always", "mouse needs 'on' or 'off'")]
    [InlineData("device reboot", "device needs one of install, uninstall, grant, revoke, file, nofile, pref, nopref")]
    [InlineData("device install", "device install needs a package")]
    [InlineData("device nofile now", "device nofile takes nothing after it")]
    [InlineData("device pref", "device pref needs a key")]
    [InlineData("dump all", "dump takes nothing after it")]
    [InlineData("shot", "shot needs a file name")]
    public void Malformed_lines_say_what_is_wrong(string line, string message)
    {
        // The message is compared whole, so rewording it in the parser breaks its row. A missing
        // argument is quoted as '', and NaN has a row because a plain "below 0" check would let it
        // pass.
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(line));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The text after the # may be a valid command, as in "# tap SpinButton", and must still give
    /// null; spaces before the # change nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# tap SpinButton")]
    [InlineData("  # indented comment")]
    public void Blank_and_comment_lines_carry_no_command(string line) => Assert.Null(ScriptParser.Parse(line));

    [Fact]
    public void Texts_keep_their_inner_spaces_and_turn_backslash_n_into_line_breaks()
    {
        // The verbatim string hands over a backslash and an n as two characters. The two spaces
        // after them stay, while the two at the end of the line are dropped.
        Assert.Equal(new UntilCommand("YOU WON\n  5 Prepaid"), ScriptParser.Parse(@"until YOU WON\n  5 Prepaid  "));
        // Only the first space after the widget name separates; later ones belong to the text.
        Assert.Equal(new TypeCommand("Form.email", "a b@c.d"), ScriptParser.Parse("type Form.email a b@c.d"));
        Assert.Equal(new DragCommand("Pager", -120.5f, 0f), ScriptParser.Parse("drag Pager -120.5 0"));
        Assert.Equal(new WaitCommand(1.5), ScriptParser.Parse("wait 1.5"));
    }
}
