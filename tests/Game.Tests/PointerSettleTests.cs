using System.Numerics;
using Platform.Desktop;

namespace Game.Tests;

public sealed class PointerSettleTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>Index of the first frame whose motion is used, feeding the settle one (position, delta) per frame.</summary>
    private static int FirstAccepted(PointerSettle settle, IEnumerable<(Vector2 Pos, Vector2 Delta)> frames)
    {
        int i = 0;
        foreach (var (pos, delta) in frames)
        {
            if (settle.Accept(pos, delta)) return i;
            i++;
        }
        return -1;
    }

    private static IEnumerable<(Vector2, Vector2)> Still(Vector2 at, int n) => Enumerable.Repeat((at, Vector2.Zero), n);

    [Theory]
    [InlineData(1)]  // the first position report on the second frame, as under the virtual screen
    [InlineData(6)]  // or later on a slow start
    public void The_first_position_report_of_a_new_window_is_dropped(int reportFrame)
    {
        var settle = new PointerSettle(waitForFirstReport: true);
        var frames = Still(Vector2.Zero, reportFrame).Append((Centre, Centre)).Concat(Still(Centre, 40));
        int first = FirstAccepted(settle, frames);
        Assert.True(first > reportFrame, $"motion used from frame {first}, before the jump at frame {reportFrame} had passed");
        Assert.True(first <= Math.Max(reportFrame + 2, DesktopInput.SettleMinFrames + 1), $"motion held back too long (frame {first})");
    }

    [Fact]
    public void A_lock_change_drops_the_warp_to_the_centre_and_then_uses_motion_again()
    {
        var settle = new PointerSettle(waitForFirstReport: false);
        Assert.InRange(FirstAccepted(settle, Still(Centre, 10)), 1, 9);
        Assert.True(settle.Accept(Centre, new Vector2(5, 0)));
        settle.Restart();
        var warp = new Vector2(-300, 120);
        var frames = Still(Centre, 2).Append((Centre, warp)).Concat(Still(Centre, 10));
        int first = FirstAccepted(settle, frames);
        Assert.Equal(4, first); // the warp (frame 2) and one still frame are dropped
        Assert.True(settle.Accept(Centre, new Vector2(4, 2)));
    }

    [Fact]
    public void A_mouse_that_never_stops_is_used_after_half_a_second()
    {
        var settle = new PointerSettle(waitForFirstReport: true);
        var frames = Enumerable.Range(0, 60).Select(i => (new Vector2(100 + i, 100), new Vector2(1, 0)));
        Assert.Equal(DesktopInput.SettleMaxFrames, FirstAccepted(settle, frames));
    }
}
