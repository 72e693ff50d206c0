using System.Numerics;
using System.Runtime.InteropServices;
using Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>Draws text in the UI font inside a rectangle (y down), aligned and optionally word-wrapped. Lines are
/// slices of the text, so drawing allocates nothing. Frame thread only.</summary>
internal static class TextDrawer
{
    private static readonly List<(int Start, int Length)> Lines = [];
    // The font of the text being drawn, for the measure the line breaker calls (one delegate, no closure per call).
    private static Font _font;
    private static float _px, _spacing;
    private static readonly Func<string, int, int, float> MeasureSlice = static (t, start, length) => UiFont.MeasureText(_font, t.AsSpan(start, length), _px, _spacing).X;

    public static void Draw(string text, Rectangle r, float size, TextAnchor align, RlColor color, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        float px = MathF.Round(MathF.Max(10f, size)), spacing = UiFont.Spacing(px);
        var font = UiFont.For(px);
        (_font, _px, _spacing) = (font, px, spacing);
        TextLines.Split(text, wrap ? r.Width : float.PositiveInfinity, MeasureSlice, Lines);
        float lineH = px * 1.1f, total = Lines.Count * lineH - (lineH - px);
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2f, _ => r.Y + r.Height - total };
        foreach (var (start, length) in Lines)
        {
            var line = text.AsSpan(start, length);
            float w = UiFont.MeasureText(font, line, px, spacing).X;
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.X + r.Width - w };
            UiFont.DrawText(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, spacing, color);
            y += lineH;
        }
    }
}

/// <summary>Breaks text into the lines it is drawn in, as slices of it.</summary>
public static class TextLines
{
    /// <summary>Fills <paramref name="into"/> (cleared first) with (start, length) of each line: the text's own lines
    /// (split at '\n'), each broken between words where it would grow wider than <paramref name="width"/> by
    /// <paramref name="measure"/> (text, start, length); a single word wider than that keeps a line of its own. Spaces
    /// that start a line after a break are dropped.</summary>
    public static void Split(string text, float width, Func<string, int, int, float> measure, List<(int Start, int Length)> into)
    {
        into.Clear();
        for (int ps = 0; ps <= text.Length;)
        {
            int pe = text.IndexOf('\n', ps);
            if (pe < 0) pe = text.Length;
            int ls = ps, le = ps;
            if (float.IsPositiveInfinity(width)) le = pe;
            else
            {
                for (int ws = ps; ws <= pe;)
                {
                    int we = text.IndexOf(' ', ws, pe - ws);
                    if (we < 0) we = pe;
                    if (le == ls) (ls, le) = (ws, we);
                    else if (measure(text, ls, we - ls) > width)
                    {
                        into.Add((ls, le - ls));
                        (ls, le) = (ws, we);
                    }
                    else le = we;
                    ws = we + 1;
                }
            }
            into.Add((ls, le - ls));
            ps = pe + 1;
        }
    }
}

/// <summary>Draws the retained UI's items, their font sizes and line widths multiplied by the canvas scale.</summary>
internal static class UiDrawer
{
    private static readonly Platform.Color Accent = new(0.2f, 0.5f, 0.9f);

    public static void Draw(UiItem it, int screenH, UiTextInput? focused)
    {
        var fr = it.Rect.FlipY(screenH);
        var r = new Rectangle(fr.X, fr.Y, fr.Width, fr.Height);
        float k = it.Scale;
        switch (it.Element)
        {
            case UiPanel p:
                {
                    bool selected = p.GetComponent<UiButton>() is { IsSelected: true };
                    var baseColor = selected ? Platform.Color.Lerp(p.color, Platform.Color.White, 0.55f) : p.color;
                    var c = Tint(baseColor * p.StateTint, it.Alpha);
                    if (p.texture.Exists()) DrawTexturePanel(p, r, c);
                    else if (p.roundness > 0) DrawRectangleRounded(r, Math.Clamp(p.roundness, 0f, 1f), 6, c);
                    else DrawRectangleRec(r, c);
                    if (selected)
                    {
                        // A selected tab: a bar along its bottom edge in the accent colour.
                        float bar = MathF.Max(2f, MathF.Round(3f * k));
                        DrawRectangleRec(new Rectangle(r.X + r.Width * 0.08f, r.Y + r.Height - bar, r.Width * 0.84f, bar), Tint(Accent, it.Alpha));
                    }
                    break;
                }
            case UiText t:
                {
                    bool selected = t.SceneObject.Transform.Parent?.SceneObject.GetComponent<UiButton>() is { IsSelected: true };
                    var color = selected ? Platform.Color.Lerp(t.color, Accent, 0.6f) : t.color;
                    TextDrawer.Draw(t.text, r, t.fontSize * k, t.alignment, Tint(color * t.StateTint, it.Alpha), t.wrap);
                    break;
                }
            case UiSlider s:
                {
                    var track = new Rectangle(r.X, r.Y + r.Height * 0.35f, r.Width, r.Height * 0.3f);
                    DrawRectangleRec(track, Tint(s.trackColor, it.Alpha));
                    DrawRectangleRec(new Rectangle(track.X, track.Y, track.Width * s.Normalized, track.Height), Tint(s.fillColor, it.Alpha * (it.Interactable ? 1f : 0.5f)));
                    float hx = r.X + r.Width * s.Normalized, hw = MathF.Max(8f * k, r.Height * 0.5f);
                    var handle = new Rectangle(hx - hw / 2, r.Y, hw, r.Height);
                    DrawRectangleRec(handle, Tint(s.handleColor * (s.IsPressed ? s.pressedTint : s.IsHovered ? s.hoverTint : s.normalTint), it.Alpha));
                    DrawRectangleLinesEx(handle, MathF.Max(1f, k), Tint(new Platform.Color(0.2f, 0.2f, 0.2f), it.Alpha));
                    if (s.showValue)
                    {
                        // The value sits above the track's right end, clear of the handle's row.
                        float px = MathF.Max(11f, r.Height * 0.8f);
                        var box = new Rectangle(r.X, r.Y - px * 1.05f, r.Width, px);
                        TextDrawer.Draw(s.ValueText, box, px, TextAnchor.LowerRight, Tint(new Platform.Color(0.12f, 0.12f, 0.14f), it.Alpha), false);
                    }
                    break;
                }
            case UiToggle tg:
                {
                    float side = MathF.Min(r.Height, r.Width);
                    var box = new Rectangle(r.X, r.Y + (r.Height - side) / 2, side, side);
                    DrawRectangleRec(box, Tint(Platform.Color.White * (tg.IsHovered ? tg.hoverTint : tg.normalTint), it.Alpha));
                    DrawRectangleLinesEx(box, MathF.Max(1f, 2f * k), Tint(new Platform.Color(0.25f, 0.25f, 0.3f), it.Alpha));
                    if (tg.IsOn)
                    {
                        float m = side * 0.22f;
                        DrawRectangleRec(new Rectangle(box.X + m, box.Y + m, side - 2 * m, side - 2 * m), Tint(Accent, it.Alpha));
                    }
                    if (tg.label.Length > 0)
                        TextDrawer.Draw(tg.label, new Rectangle(box.X + side + 8 * k, r.Y, r.Width - side - 8 * k, r.Height), side * 0.7f, TextAnchor.MiddleLeft, Tint(new Platform.Color(0.1f, 0.1f, 0.1f), it.Alpha), false);
                    break;
                }
            case UiTextInput ti:
                {
                    DrawRectangleRec(r, Tint(Platform.Color.White * (ti.IsHovered ? ti.hoverTint : ti.normalTint), it.Alpha));
                    DrawRectangleLinesEx(r, MathF.Max(1f, (ti == focused ? 2 : 1) * k), Tint(ti == focused ? Accent : new Platform.Color(0.4f, 0.4f, 0.45f), it.Alpha));
                    var inner = new Rectangle(r.X + 6 * k, r.Y, r.Width - 12 * k, r.Height);
                    bool empty = ti.Text.Length == 0;
                    float px = MathF.Round(MathF.Max(10f, ti.fontSize * k));
                    TextDrawer.Draw(empty ? ti.placeholder : ti.Text, inner, px, TextAnchor.MiddleLeft,
                        Tint(empty ? new Platform.Color(0.55f, 0.55f, 0.55f) : new Platform.Color(0.1f, 0.1f, 0.1f), it.Alpha), false);
                    if (ti == focused && (int)(GetTime() * 2) % 2 == 0)
                    {
                        float x = inner.X + (empty ? 0 : MeasureTextEx(UiFont.For(px), ti.Text, px, UiFont.Spacing(px)).X) + 1;
                        DrawRectangleRec(new Rectangle(x, r.Y + (r.Height - px) / 2, MathF.Max(2f, 2f * k), px), Tint(new Platform.Color(0.1f, 0.1f, 0.1f), it.Alpha));
                    }
                    break;
                }
        }
    }

    private static void DrawTexturePanel(UiPanel p, Rectangle r, RlColor c)
    {
        // Engine textures keep row 0 at the top, as the screen does; the cache uploads them bottom first for
        // meshes, so the source rectangle is flipped: a negative height from y = 0 reads the picture bottom up
        // (from y = its height it would read the copy one height above, there only where the texture wraps).
        var tex = TextureLookup?.Invoke(p.texture!);
        if (tex is not { } t) { DrawRectangleRec(r, c); return; }
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), r, Vector2.Zero, 0, c);
    }

    internal static Func<Platform.Rendering.Texture, Texture2D?>? TextureLookup;

    public static RlColor Tint(Platform.Color c, float alpha) => Frame.ToRl(c.WithAlpha(c.A * alpha));
}

/// <summary>Draws the immediate-mode GUI's commands of the frame.</summary>
internal static class GuiDrawer
{
    /// <summary>Text inside a filled box keeps a margin from its edges.</summary>
    private static Rectangle Inset(Rectangle r, float scale)
    {
        float m = MathF.Min(6f * scale, r.Width * 0.2f);
        return new Rectangle(r.X + m, r.Y, r.Width - 2 * m, r.Height);
    }

    public static void Draw(IReadOnlyList<GuiCommand> commands)
    {
        // By index: a foreach over the interface would box an enumerator every frame.
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var st = c.Style;
            if (c.Kind == GuiCommandKind.Button)
            {
                var bg = st.background.A > 0 ? st.background : new Platform.Color(0.22f, 0.22f, 0.25f, 0.9f);
                if (c.Pressed) bg = bg * new Platform.Color(0.7f, 0.7f, 0.7f, 1f);
                else if (c.Hovered) bg = new Platform.Color(MathF.Min(1, bg.R + 0.12f), MathF.Min(1, bg.G + 0.12f), MathF.Min(1, bg.B + 0.12f), bg.A);
                DrawRectangleRec(r, Frame.ToRl(bg));
                DrawRectangleLinesEx(r, 1, new RlColor(255, 255, 255, 90));
                TextDrawer.Draw(c.Text, Inset(r, c.Scale), st.fontSize * c.Scale, st.alignment, Frame.ToRl(st.textColor), st.wordWrap);
            }
            else
            {
                if (st.background.A > 0) DrawRectangleRec(r, Frame.ToRl(st.background));
                TextDrawer.Draw(c.Text, st.background.A > 0 ? Inset(r, c.Scale) : r, st.fontSize * c.Scale, st.alignment, Frame.ToRl(st.textColor), st.wordWrap);
            }
        }
    }
}

/// <summary>Screen captures to an exact path (the library's own capture call keeps only the file name).</summary>
public static class Screenshots
{
    /// <summary>Writes what has been drawn so far this frame to a PNG. Call inside the frame, before the swap.</summary>
    public static bool CaptureScreen(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not written: cannot create the folder of '{path}': {ex.Message}");
            return false;
        }
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        if (ok) Log.Info($"Screenshot written to {path}");
        else Log.Error($"Screenshot could not be written to {path}");
        return ok;
    }

    /// <summary>A fresh file name in the screenshots folder of the data folder.</summary>
    public static string NextPath() =>
        Path.Combine(Application.PersistentDataFolder, "screenshots", $"refurb-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}

/// <summary>Reads the GL error flag after each frame. A lost context or exhausted memory ends the game with a clear
/// message; other errors are logged once each.</summary>
internal static partial class GlErrors
{
    private static bool _unavailable;
    private static readonly HashSet<uint> Seen = [];

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    private static partial uint GetError();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The GL renderer's name ("llvmpipe (LLVM ...)" for Mesa's software GL), or empty.</summary>
    public static string RendererName()
    {
        try { return Marshal.PtrToStringAnsi(GetString(0x1F01)) ?? ""; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    public static void Check()
    {
        if (_unavailable) return;
        uint err;
        try { err = GetError(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; return; }
        for (int guard = 0; err != 0 && guard < 8; guard++)
        {
            switch (err)
            {
                case 0x0505: throw new FatalRenderException("The graphics driver ran out of memory (GL_OUT_OF_MEMORY).");
                case 0x0507: throw new FatalRenderException("The GL context was lost (GL_CONTEXT_LOST).");
            }
            if (Seen.Add(err)) Log.Warning($"GL error 0x{err:X4} after a frame (reported once).");
            err = GetError();
        }
    }
}
