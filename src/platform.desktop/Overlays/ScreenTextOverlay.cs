using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop.Overlays;

/// <summary>Lines of text at fixed screen positions, read each frame from a delegate (demo read-outs, debug
/// values). Frame thread.</summary>
public sealed class ScreenTextOverlay : IDesktopOverlay
{
    private readonly List<(Func<string> Text, int X, int Y, int Size, RColor Color)> _lines = [];

    public int Order => 150;

    public ScreenTextOverlay Add(Func<string> text, int x, int y, int size = 24, RColor? color = null)
    {
        _lines.Add((text, x, y, size, color ?? new RColor((byte)255, (byte)255, (byte)255, (byte)255)));
        return this;
    }

    public void Clear() => _lines.Clear();

    public void Draw(int screenWidth, int screenHeight)
    {
        foreach (var (text, x, y, size, color) in _lines)
        {
            string s;
            try { s = text() ?? ""; }
            catch (Exception ex) { s = $"({ex.GetType().Name})"; }
            Raylib.DrawText(s, x + 2, y + 2, size, new RColor((byte)0, (byte)0, (byte)0, (byte)160));
            Raylib.DrawText(s, x, y, size, color);
        }
    }
}
