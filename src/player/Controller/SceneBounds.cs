using Platform;

namespace Gaitwork;

/// <summary>
/// The scene's out-of-world rule: a player whose feet drop below <see cref="killHeight"/> has left the playable
/// world (through a gap, off an edge, through the floor) and is put back at its spawn point. A scene without one
/// uses <see cref="DefaultKillHeight"/>, so no scene lets the player fall for ever.
/// </summary>
public sealed class SceneBounds : Component
{
    public const float DefaultKillHeight = -100f;

    /// <summary>World height in metres below which the player is returned to its spawn point.</summary>
    public float killHeight = -25f;

    /// <summary>The kill height of the first active bounds in the loaded scenes, else the default.</summary>
    public static float KillHeight =>
        FindAny<SceneBounds>() is { } b && float.IsFinite(b.killHeight) ? b.killHeight : DefaultKillHeight;
}
