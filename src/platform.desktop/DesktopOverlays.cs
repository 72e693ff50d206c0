namespace Platform.Desktop;

/// <summary>
/// Something drawn over the 3D scene and the retained UI each frame (touch controls, adverts, debug text).
/// Pointer handling belongs in the headless models; an overlay only draws their state.
/// </summary>
public interface IDesktopOverlay
{
    /// <summary>Lower orders draw first.</summary>
    int Order { get; }

    /// <summary>Draws in screen pixels, (0, 0) at the top left, inside the window's 2D pass. Frame thread.</summary>
    void Draw(int screenWidth, int screenHeight);
}

/// <summary>The overlays the window draws, in order. Register at start-up; frame thread only.</summary>
public static class DesktopOverlays
{
    private static readonly List<IDesktopOverlay> Items = [];

    public static IReadOnlyList<IDesktopOverlay> All => Items;

    /// <summary>Fills <paramref name="into"/> (cleared first) with the overlays in order: a copy to draw from
    /// without allocating, in case drawing one adds or removes another.</summary>
    public static void CopyTo(List<IDesktopOverlay> into)
    {
        into.Clear();
        into.AddRange(Items);
    }

    public static void Add(IDesktopOverlay overlay)
    {
        if (Items.Contains(overlay)) return;
        Items.Add(overlay);
        Items.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void Remove(IDesktopOverlay overlay) => Items.Remove(overlay);

    public static void Clear() => Items.Clear();
}
