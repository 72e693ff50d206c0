using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>Kinds of building; a socket or snap point lists the kinds it accepts. Compared by shared bits.</summary>
[Flags]
public enum BuildingType
{
    Foundation = 1,
    Pillar = 2,
    Wall = 4,
    Ceiling = 8,
    Stairs = 16,
    Props = 32,
    Door = 64,
    WallProps = 128,
    Roof = 256,
    RoofTries = 512,
}

namespace Joistry
{
    /// <summary>Placing modes, used as a flag set: 3 allows both, 0 neither.</summary>
    [Flags]
    public enum PlacingRestrictionType
    {
        SocketBased = 1,
        FreelyBased = 2,
    }

    /// <summary>Local axis about which a building turns while it looks for a fitting rotation.</summary>
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>Points of a building at which created sockets, conditions and snap points are put.</summary>
    public enum SocketPositionAnchor
    {
        Right = 0,
        Left = 1,
        Forward = 2,
        ForwardRight = 3,
        ForwardLeft = 4,
        Back = 5,
        BackRight = 6,
        BackLeft = 7,
        Up = 8,
        Down = 9,
        Center = 10,
    }

    /// <summary>A look applied to a building: the material (when set) replaces every slot; the colour always applies.</summary>
    [Serializable]
    public struct BuildingMaterialData
    {
        public Material? material;
        public Color color;

        public BuildingMaterialData(Material? material, Color color)
        {
            this.material = material;
            this.color = color;
        }
    }

    public static class FlagsHelper
    {
        /// <summary>True when the two values share at least one bit (not that every bit of <paramref name="value"/> is set).</summary>
        public static bool IsBitSet<T>(T values, T value) where T : struct, Enum =>
            (Convert.ToInt64(values) & Convert.ToInt64(value)) != 0;

        public static bool IsBitSet(BuildingType values, BuildingType value) => (values & value) != 0;

        public static bool IsBitSet(PlacingRestrictionType values, PlacingRestrictionType value) => (values & value) != 0;

        /// <summary>The layer number is taken modulo 32, as a shift count is.</summary>
        public static bool isInsideMask(int layer, int mask) => (mask & (1 << (layer & 31))) != 0;
    }

    /// <summary>Measures of a transform and its mesh renderers (world-space bounds).</summary>
    public static class TransformExtensions
    {
        public static Vector3 GetRenderersSum(this Transform t)
        {
            var renderers = t.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            if (renderers.Length == 0) return Vector3.Zero;
            var b = renderers[0].WorldBounds;
            for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].WorldBounds);
            return b.Size;
        }

        public static Vector3 GetUp(this Transform t) { var p = t.Position; return new(p.X, p.Y + t.GetRenderersSum().Y * 0.5f, p.Z); }
        public static Vector3 GetDown(this Transform t) { var p = t.Position; return new(p.X, p.Y - t.GetRenderersSum().Y * 0.5f, p.Z); }
        public static Vector3 GetRight(this Transform t) { var p = t.Position; return new(p.X + t.GetRenderersSum().X * 0.5f, p.Y, p.Z); }
        public static Vector3 GetLeft(this Transform t) { var p = t.Position; return new(p.X - t.GetRenderersSum().X * 0.5f, p.Y, p.Z); }
        public static Vector3 GetForward(this Transform t) { var p = t.Position; return new(p.X, p.Y, p.Z + t.GetRenderersSum().Z * 0.5f); }
        public static Vector3 GetBackwards(this Transform t) { var p = t.Position; return new(p.X, p.Y, p.Z - t.GetRenderersSum().Z * 0.5f); }

        public static Vector3 GetRendererCenter(this Transform t)
        {
            var r = t.SceneObject.GetComponentInChildren<MeshRenderer>();
            return r is null ? Vector3.Zero : r.WorldBounds.Center;
        }

        public static Vector3 GetRendererSize(this Transform t)
        {
            var r = t.SceneObject.GetComponentInChildren<MeshRenderer>()
                ?? t.SceneObject.GetComponent<MeshRenderer>()
                ?? t.SceneObject.GetComponentInParent<MeshRenderer>();
            return r is null ? Vector3.Zero : r.WorldBounds.Size;
        }

        public static bool FloatPercisionEquals(this Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 0.1f;

        /// <summary>Euler angles made from the component-wise difference of the two quaternions.</summary>
        public static Quaternion Subside(this Quaternion a, Quaternion b) =>
            Rotation.Euler(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        /// <summary>The engine's vector equality (squared distance below 1e-10).</summary>
        internal static bool EngineEquals(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 9.99999944e-11f;
    }
}
