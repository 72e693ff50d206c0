using System.Numerics;

namespace Platform.UI;

/// <summary>An axis-aligned rectangle in screen pixels. The retained UI uses (0, 0) at the bottom left with y up,
/// the same convention as <see cref="Platform.Input.InputState.PointerPosition"/>.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public static ScreenRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The same rectangle with (0, 0) at the top left and y down (for drawing).</summary>
    public ScreenRect FlipY(float screenHeight) => new(X, screenHeight - YMax, Width, Height);
}

/// <summary>
/// Places a UI element inside its parent's rectangle (or the whole screen under a <see cref="Canvas"/>).
/// The anchors are fractions of the parent rectangle: <see cref="anchorFrom"/> and <see cref="anchorTo"/> equal
/// pin a point, different values stretch with the parent. <see cref="size"/> is added to the anchored span, and
/// <see cref="offset"/> moves the <see cref="pivot"/> (a fraction of the own rectangle) away from the anchored
/// reference point. In layout pixels (see <see cref="Canvas.referenceHeight"/>), y up.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorFrom = new(0.5f, 0.5f);
    public Vector2 anchorTo = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 30);

    /// <summary>Pins the element to one point of its parent (a fraction each way) with a fixed size.</summary>
    public UiRect Pin(Vector2 anchor, Vector2 size, Vector2? offset = null, Vector2? pivot = null)
    {
        anchorFrom = anchorTo = anchor;
        this.size = size;
        this.offset = offset ?? Vector2.Zero;
        this.pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public UiRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorFrom = Vector2.Zero;
        anchorTo = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        size = new Vector2(-(left + right), -(bottom + top));
        offset = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Resolves the rectangle against a parent rectangle; <paramref name="scale"/> (the canvas's screen pixels
    /// per layout pixel) multiplies the size and offset.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale = 1f)
    {
        var aMin = parent.Min + anchorFrom * new Vector2(parent.Width, parent.Height);
        var aMax = parent.Min + anchorTo * new Vector2(parent.Width, parent.Height);
        var span = aMax - aMin + size * scale;
        var reference = Vector2.Lerp(aMin, aMax, pivot);
        var pivotPoint = reference + offset * scale;
        var min = pivotPoint - pivot * span;
        return new ScreenRect(min.X, min.Y, span.X, span.Y);
    }

    /// <summary>The rectangle on screen now, walking up to the canvas (the screen when there is none).</summary>
    public ScreenRect ScreenRect => UiTree.ResolveRect(this);
}
