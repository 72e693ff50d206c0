using System.Numerics;
using Platform;

namespace Joistry.Core.AOI
{
    /// <summary>Registries of area-of-interest finders and targets, guarded by one lock because the distance
    /// computation reads them off the frame thread.</summary>
    public static class AOIManager
    {
        private static readonly object Gate = new();
        private static readonly List<BaseAOIFinder> _finders = [];
        private static readonly List<BaseAOITarget> _targets = [];

        static AOIManager() => StaticState.Register("Joistry.AOIManager", static () =>
        {
            lock (Gate) { _finders.Clear(); _targets.Clear(); }
        });

        public static BaseAOIFinder[] finders { get { lock (Gate) return [.. _finders]; } }
        public static BaseAOITarget[] targets { get { lock (Gate) return [.. _targets]; } }

        public static void AddFinder(BaseAOIFinder f) { lock (Gate) { if (!_finders.Contains(f)) _finders.Add(f); } }
        public static void RemoveFinder(BaseAOIFinder f) { lock (Gate) _finders.Remove(f); }

        public static void AddTarget(BaseAOITarget t)
        {
            lock (Gate)
            {
                if (_targets.Contains(t)) return;
                t.aoiPosition = t.Transform.Position;
                _targets.Add(t);
            }
        }

        public static void RemoveTarget(BaseAOITarget t) { lock (Gate) _targets.Remove(t); }

        /// <summary>Frame thread: copies every target's and then every finder's world position.</summary>
        public static void UpdatePositions()
        {
            lock (Gate)
            {
                foreach (var t in _targets) if (t.Exists()) t.aoiPosition = t.Transform.Position;
                foreach (var f in _finders) if (f.Exists()) f.aoiPosition = f.Transform.Position;
            }
        }
    }

    /// <summary>The moving centre of an area of interest. Registered while enabled.</summary>
    public class BaseAOIFinder : Component
    {
        public float radius = 20f;
        public Vector3 oldPos = new(-1, -1, -1);
        public Vector3 aoiPosition;

        protected override void OnEnabled() => AOIManager.AddFinder(this);
        protected override void OnDisabled() => AOIManager.RemoveFinder(this);
    }

    /// <summary>Something switched on near a finder and off far from it; starts in range.</summary>
    public class BaseAOITarget : Component
    {
        public bool inRange = true;
        public Vector3 aoiPosition;

        public virtual bool calculateDuplicates => JYSettings.instance.JYAOICalculationMethod != JYAOIMethod.PerBuilding;
        public virtual bool useMultiThreadZoneSearch => true;

        protected override void OnEnabled() => AOIManager.AddTarget(this);
        protected override void OnDisabled() => AOIManager.RemoveTarget(this);

        public virtual void HandleAOI(BaseAOIFinder finder, bool _inRange)
        {
            if (calculateDuplicates && inRange != _inRange) inRange = _inRange;
        }

        public virtual bool InZone(Vector3 finderPos, float radius) => true;
    }

    /// <summary>A building group as a target: keeps a bounding sphere of its members (it grows on joins and is
    /// recomputed on a leave only when the leaving member lay outside it).</summary>
    public class BuildingGroupAOITarget : BaseAOITarget
    {
        public BaseBuildingGroup? buildingGroup;
        [SceneField] private Vector3 _totalVectors;
        public float maxPointOnGroup;
        public float radiusAdjuster = 2f;

        public Vector3 totalVectors { get => _totalVectors; set => _totalVectors = value; }

        /// <summary>The members' centre. With no members there is no centre: the group's own position is used.</summary>
        public Vector3 correctPosition
        {
            get
            {
                int n = buildingGroup?.buildings.Count ?? 0;
                return n == 0 ? aoiPosition : _totalVectors / n + aoiPosition;
            }
        }

        protected override void OnEnabled()
        {
            buildingGroup = SceneObject.GetComponent<BaseBuildingGroup>();
            if (buildingGroup is not null)
            {
                buildingGroup.OnBuildingAddedEvent += GroupBuildingAdded;
                buildingGroup.OnBuildingRemovedEvent += GroupBuildingRemoved;
            }
            base.OnEnabled();
        }

        protected override void OnDisabled()
        {
            if (buildingGroup is not null)
            {
                buildingGroup.OnBuildingAddedEvent -= GroupBuildingAdded;
                buildingGroup.OnBuildingRemovedEvent -= GroupBuildingRemoved;
            }
            base.OnDisabled();
        }

        public override void HandleAOI(BaseAOIFinder finder, bool _inRange)
        {
            base.HandleAOI(finder, _inRange);
            buildingGroup ??= SceneObject.GetComponent<BaseBuildingGroup>();
            buildingGroup?.AOIGroup(_inRange, finder.aoiPosition, finder.radius);
        }

        public override bool InZone(Vector3 finderPos, float radius) =>
            JYSettings.instance.JYAOICalculationMethod == JYAOIMethod.PerBuilding
            || Vector3.Distance(correctPosition, finderPos) <= maxPointOnGroup + radius;

        public void GroupBuildingAdded(BaseBuilding building)
        {
            _totalVectors += building.Transform.LocalPosition;
            float m = Vector3.Distance(correctPosition, building.Transform.Position);
            if (m + radiusAdjuster > maxPointOnGroup) maxPointOnGroup = m + radiusAdjuster;
        }

        public void GroupBuildingRemoved(BaseBuilding building)
        {
            _totalVectors -= building.Transform.LocalPosition;
            if (buildingGroup is null || buildingGroup.buildings.Count == 0) return;
            float m = Vector3.Distance(correctPosition, building.Transform.Position);
            if (m + radiusAdjuster > maxPointOnGroup) CalculateNewMaxPoint();
        }

        public void CalculateNewMaxPoint()
        {
            maxPointOnGroup = float.NegativeInfinity;
            if (buildingGroup is null) return;
            var centre = correctPosition;
            foreach (var b in buildingGroup.buildings)
            {
                float m = Vector3.Distance(centre, b.Transform.Position);
                if (m + radiusAdjuster >= maxPointOnGroup) maxPointOnGroup = m + radiusAdjuster;
            }
        }
    }
}
