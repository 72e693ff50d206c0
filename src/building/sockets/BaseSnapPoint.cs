using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Joistry.Sockets
{
    /// <summary>A marker that fine-tunes where a building snapped into one of its owner's sockets ends up:
    /// the side of the building's rendered bounds that faces the point touches it (world x and z).</summary>
    public class BaseSnapPoint : Component
    {
        public BaseBuilding? building;
        public BuildingType receiveType;

        public virtual Vector3 AnchoredPosition(Vector3 renderCenter, Vector3 renderSize, Vector3 origin)
        {
            var p = Transform.Position;
            float sx = p.X > renderCenter.X ? 1 : p.X == renderCenter.X ? 0 : -1;
            float sz = p.Z > renderCenter.Z ? 1 : p.Z == renderCenter.Z ? 0 : -1;
            return p - new Vector3(renderSize.X * sx * 0.5f, 0, renderSize.Z * sz * 0.5f);
        }

        public virtual float ReturnDistance(Vector3 pos) => Vector3.Distance(Transform.Position, pos);

        protected override void OnCreate()
        {
            building = SceneObject.GetComponentInParent<BaseBuilding>(includeInactive: true);
        }

        protected override void OnDebugDraw() => DebugShapes.WireSphere(Transform.Position, 0.1f, Color.Blue);

        public virtual void Snap(Transform owner) =>
            owner.Position = AnchoredPosition(owner.GetRendererCenter(), owner.GetRendererSize(), owner.Position);

        /// <summary>The nearest point that accepts <paramref name="type"/>, within 999 units; on a tie the later one.</summary>
        public static BaseSnapPoint? ReturnClosest(BaseSnapPoint[]? points, Vector3 pointInfluence, BuildingType type)
        {
            BaseSnapPoint? best = null;
            float bestDistance = 999f;
            if (points is null) return null;
            foreach (var p in points)
            {
                if (!p.Exists()) continue;
                float d = p.ReturnDistance(pointInfluence);
                if (d <= bestDistance && FlagsHelper.IsBitSet(p.receiveType, type))
                {
                    best = p;
                    bestDistance = d;
                }
            }
            return best;
        }
    }
}
