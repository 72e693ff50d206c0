using Platform;

namespace Gaitwork;

/// <summary>Names the surface of the collider on this object directly (used when no material or texture matches).</summary>
public sealed class CustomSurface : Component
{
    public string m_SurfaceName = "";

    public string surfaceName => m_SurfaceName;
}
