/*
 * Checks the input script language from text to input frames: InputScript.Parse reads the lines
 * and a ScriptPlayer fills one InputFrame per Poll with whatever is due. The first test walks a
 * whole script frame by frame, and the second feeds single bad lines to the parser and checks the
 * error text.
 */
using System.Numerics;
using Platform.Desktop;
using Platform.Input;

namespace Game.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_replays_keys_buttons_pointer_wheel_and_text_on_their_frames()
    {
        var script = InputScript.Parse("""
            # comment line
            0 move 100 50
            1 key down left shift   # trailing comment
            1 mouse click 0
            0.05s look 4 -2
            3 wheel -1
            3 type hi there
            4 key up left shift
            4 quit
            """);
        // The size callback supplies the height for flipping y: a scripted 50 from the top becomes
        // 600 - 50 = 550.
        var player = new ScriptPlayer(script, () => new Vector2(800, 600));
        // Each Poll gets a new frame, so the list index is the frame number, and a key still down
        // on frame 3 was carried over by the player.
        var frames = Enumerable.Range(0, 5).Select(_ => { var f = new InputFrame(); player.Poll(f); return f; }).ToList();

        Assert.Equal(new Vector2(100, 550), frames[0].PointerPosition); // y up from the bottom
        Assert.Contains(Key.LeftShift, frames[1].KeysDown);
        Assert.Contains(Key.Mouse0, frames[1].KeysTapped);
        Assert.DoesNotContain(Key.Mouse0, frames[2].KeysTapped);
        Assert.Equal(new Vector2(4, -2), frames[3].PointerDelta); // 0.05 s is frame 3
        Assert.Equal(-1f, frames[3].Wheel);
        Assert.Equal("hi there", frames[3].TypedText);
        Assert.Contains(Key.LeftShift, frames[3].KeysDown);
        Assert.DoesNotContain(Key.LeftShift, frames[4].KeysDown);
        Assert.True(player.QuitRequested);
        Assert.True(player.Finished);
    }

    [Theory]
    [InlineData("5", "expected a time and a command")]
    [InlineData("x key down w", "the time must be")]
    [InlineData("3 key down nosuchkey", "unknown key")]
    [InlineData("3 mouse press 0", "mouse takes down, up or click")]
    [InlineData("3 move 10", "must be a number")]
    [InlineData("3 dance", "unknown command")]
    public void A_bad_line_is_refused_with_its_line_number(string line, string message)
    {
        // A valid first line goes ahead of the bad one, so the reported number must be 2.
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("0 move 1 1\n" + line, "demo.txt"));
        Assert.Contains("demo.txt line 2", ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
