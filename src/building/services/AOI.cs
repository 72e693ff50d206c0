using System.Numerics;
using Joistry.Core.Threading;
using Platform;
using Platform.Rendering;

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
                t.CopyZone();
                _targets.Add(t);
            }
        }

        public static void RemoveTarget(BaseAOITarget t) { lock (Gate) _targets.Remove(t); }

        /// <summary>Frame thread: copies every target's and then every finder's world position, and the values the
        /// zone tests read, so the worker never reads what the frame thread is changing.</summary>
        public static void UpdatePositions()
        {
            lock (Gate)
            {
                foreach (var t in _targets)
                {
                    if (!t.Exists()) continue;
                    t.aoiPosition = t.Transform.Position;
                    t.CopyZone();
                }
                foreach (var f in _finders) if (f.Exists()) f.aoiPosition = f.Transform.Position;
            }
        }

        /// <summary>Frame thread: fresh positions, then the distance pass posted to the worker.</summary>
        public static void UpdateAOI(BaseAOIFinder finder)
        {
            UpdatePositions();
            ThreadManager.RunOnJoistryThread(new ThreadTask<BaseAOIFinder>(ComputeAOI, finder));
        }

        /// <summary>On the worker (the frame drain when threading is off): the zone test of every target, in
        /// registry order; the switch-overs go to the frame thread.</summary>
        public static void ComputeAOI(BaseAOIFinder finder)
        {
            BaseAOITarget[] targets;
            lock (Gate) targets = [.. _targets];
            bool outer = InPass;
            InPass = true;
            try
            {
                foreach (var t in targets)
                {
                    if (t.useMultiThreadZoneSearch) HandleAOI(t, finder, false);
                    else ThreadManager.RunOnEngineThread(new ThreadTask<BaseAOITarget, BaseAOIFinder>(HandleOnFrame, t, finder));
                }
            }
            finally { InPass = outer; }
        }

        /// <summary>True on a thread while it runs a distance pass: zone tests then read the values copied by
        /// <see cref="UpdatePositions"/> instead of the live ones.</summary>
        [ThreadStatic] internal static bool InPass;

        private static void HandleOnFrame(BaseAOITarget t, BaseAOIFinder f) => HandleAOI(t, f, true);

        public static void HandleAOI(BaseAOITarget target, BaseAOIFinder finder, bool onFrameThread)
        {
            bool r;
            lock (Gate) r = target.InZone(finder.aoiPosition, finder.radius);
            // Compared with the last state handed out rather than inRange itself: a switch-over posted by an earlier
            // pass may not have reached the frame thread yet.
            if (target.calculateDuplicates && r == target.zoneState) return;
            target.zoneState = r;
            if (onFrameThread) target.HandleAOI(finder, r);
            else ThreadManager.RunOnEngineThread(new ThreadTask<BaseAOITarget, BaseAOIFinder, bool>(Switch, target, finder, r));
        }

        private static void Switch(BaseAOITarget t, BaseAOIFinder f, bool r)
        {
            if (t.Exists()) t.HandleAOI(f, r);
        }
    }

    /// <summary>The moving centre of an area of interest. Registered while enabled; starts a distance pass each
    /// time it has moved more than 2 units since the last one.</summary>
    public class BaseAOIFinder : Component
    {
        public const float MoveThreshold = 2f;

        public float radius = 20f;
        public Vector3 oldPos = new(-1, -1, -1);
        public Vector3 aoiPosition;

        protected override void OnEnabled() => AOIManager.AddFinder(this);
        protected override void OnDisabled() => AOIManager.RemoveFinder(this);

        public virtual void UpdateAOI()
        {
            var p = Transform.Position;
            if (Vector3.Distance(p, oldPos) <= MoveThreshold) return;
            AOIManager.UpdateAOI(this);
            oldPos = p;
        }

        protected override void OnFrame()
        {
            UpdateAOI();
            if (DebugShapes.Enabled) DrawGizmos();
        }

        /// <summary>A green wire sphere of <see cref="radius"/> in the finder's own space (so its scale applies),
        /// and each target's own drawing.</summary>
        public virtual void DrawGizmos()
        {
            var s = Transform.LossyScale;
            DebugShapes.WireSphere(Transform.Position, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), Color.Green);
            foreach (var t in AOIManager.targets) if (t.Exists()) t.DrawGizmos();
        }
    }

    /// <summary>Something switched on near a finder and off far from it; starts in range.</summary>
    public class BaseAOITarget : Component
    {
        public bool inRange = true;
        public Vector3 aoiPosition;
        // The last zone result handed to the frame thread; starts like inRange. Worker side of the duplicate filter.
        [NonSerialized] internal volatile bool zoneState = true;

        public virtual bool calculateDuplicates => JYSettings.instance.JYAOICalculationMethod != JYAOIMethod.PerBuilding;
        public virtual bool useMultiThreadZoneSearch => true;

        protected override void OnEnabled()
        {
            zoneState = inRange;
            AOIManager.AddTarget(this);
        }

        protected override void OnDisabled() => AOIManager.RemoveTarget(this);

        public virtual void HandleAOI(BaseAOIFinder finder, bool _inRange)
        {
            if (calculateDuplicates && inRange != _inRange) inRange = _inRange;
        }

        public virtual bool InZone(Vector3 finderPos, float radius) => true;

        /// <summary>Debug drawing, called by the finders' frame step while debug shapes are shown.</summary>
        public virtual void DrawGizmos() { }

        /// <summary>Frame thread, under the registry lock: copy what <see cref="InZone"/> reads off the frame thread.</summary>
        protected internal virtual void CopyZone() { }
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

        // The centre and radius as copied on the frame thread for the zone test.
        [NonSerialized] private Vector3 _zoneCentre;
        [NonSerialized] private float _zoneRadius;

        protected internal override void CopyZone()
        {
            _zoneCentre = correctPosition;
            _zoneRadius = maxPointOnGroup;
        }

        /// <summary>Inside a distance pass the centre and radius are those copied when the pass was posted.</summary>
        public override bool InZone(Vector3 finderPos, float radius)
        {
            if (JYSettings.instance.JYAOICalculationMethod == JYAOIMethod.PerBuilding) return true;
            return AOIManager.InPass
                ? Vector3.Distance(_zoneCentre, finderPos) <= _zoneRadius + radius
                : Vector3.Distance(correctPosition, finderPos) <= maxPointOnGroup + radius;
        }

        public override void DrawGizmos() => DebugShapes.WireSphere(correctPosition, maxPointOnGroup, Color.Yellow);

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
