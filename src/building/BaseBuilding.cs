using System.Numerics;
using Joistry.Conditions;
using Joistry.Core.Blueprints;
using Joistry.Core.Physics;
using Joistry.Core.Templates;
using Joistry.Sockets;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry
{
    /// <summary>Something the placer can remove.</summary>
    public interface IBuilding
    {
        void DestroyBuilding();
    }

    /// <summary>
    /// The component on the root of every placeable piece. While being placed it is a carried preview that
    /// <see cref="HandlePlacing(JYPhysicsHitsArray)"/> moves onto sockets and surfaces; <see cref="PlaceBuilding"/>
    /// makes it a placed member of a group. Frame thread only; events may be subscribed from any thread.
    /// </summary>
    public class BaseBuilding : Component, IBuilding, IBlueprintItem, IJYPhysicsIgnored
    {
        public const string SocketParentName = "Sockets";
        public const string ConditionsParentName = "Conditions";
        public const string SnapPointParentName = "Snap Points";

        public BuildingType buildingType;
        public PlacingRestrictionType placingRestrictionType;
        [SceneField] private bool _batchBuilding;
        public bool rotateWithSlope;
        public BuildingMaterialData latestMaterialData = new(null, Color.White);
        public bool rotateToFit;
        public Axis rotateAxis = Axis.X;
        public float rotateThreshold = 90f;
        public int rotationSteps = 4;
        public bool canBeRotated = true;
        public int rotationAmount = 90;
        public Vector3 placingOffset;
        public Vector3 rotationOffset;
        public MeshRenderer[]? meshRenderers;
        public Collider[]? colliders;
        public List<BuildingMaterialData> originalMats = [];
        [SceneField] private bool _isBeingPlaced = true;
        [SceneField] private int _maxHealth = 100;
        [SceneField] private int _health = 100;
        [SceneField] private BaseSocket[] _sockets = [];
        public BaseSnapPoint? currentSnapPoint;
        [SceneField] private BaseSnapPoint[]? _snapPoints = [];
        public BaseSocket? SnappedTo;
        [SceneField] private BaseBuilding? _placedOn;
        [SceneField] private BaseCondition[]? _conditions;
        [SceneField] private BaseBuildingGroup? _buildingGroup;
        public int prefabID = -1;
        [SceneField] private int _uid = -1;
        public List<Template> templates = [];

        /// <summary>Why the last <see cref="HandlePlacing(JYPhysicsHitsArray)"/> refused the spot, for the player;
        /// empty when it allowed it.</summary>
        [NonSerialized] public string lastRefusalReason = "";

        public const string NoFreeSocketReason = "no free socket";

        [NonSerialized] private BaseCondition? _failedCondition;

        public static int globalCount;

        /// <summary>Counts changes of the socket array of placed or grouped buildings: groups keep an index of where
        /// their members' sockets are and look again after a change.</summary>
        internal static int socketSetsChanged;

        // The group whose join and leave events this building listens to, and the stamp of that subscription.
        [NonSerialized] internal BaseBuildingGroup? listeningTo;
        [NonSerialized] internal long listenStamp;

        static BaseBuilding() => StaticState.Register("Joistry.BaseBuilding", static () =>
        {
            globalCount = 0;
            _onNetworkInstancePacked = null;
            _onNetworkInstanceLoaded = null;
        });

        // ---- events ----

        // The building's own handlers of these six are kept as one stamp, not delegates (OwnedHandlers, OwnSubscriptions).
        private OwnSubscriptions _own;
        private const int OwnSnappedToSocket = 1, OwnLostSnapToSocket = 2, OwnPlaced = 4, OwnDestroy = 8, OwnDeattach = 16, OwnGroupChanged = 32;
        // The ground condition that watches what this building stands on, told by a plain call at the place of a
        // handler of OnPlacedOnChangedEvent subscribed when it began to watch; further watchers are handlers.
        [NonSerialized] private IPlacedOnWatcher? _placedOnWatcher;
        [NonSerialized] private long _placedOnWatcherStamp;
        // The ground conditions of the buildings standing on this one: told of a detach from this list rather than
        // through a delegate each on the event, in their place in the order of subscription.
        [NonSerialized] private ListenerList<ISupportWatcher>? _supportWatchers;
        // The groups this building has joined, each told when it is destroyed, at the place of a destroy handler
        // subscribed when it joined: the first kept here, any further ones in a list.
        [NonSerialized] private BaseBuildingGroup? _firstJoined;
        [NonSerialized] private long _firstJoinedStamp;
        [NonSerialized] private ListenerList<BaseBuildingGroup>? _moreJoined;
        // The handlers subscribed from outside, made with the first of them: most placed pieces never get one.
        [NonSerialized] private Subscribers? _subscribers;

        private sealed class Subscribers
        {
            public OwnedHandlers<Action<BaseSocket>> _onSnappedToSocket;
            public OwnedHandlers<Action<BaseSocket>> _onLostSnapToSocket;
            public StampedHandlers<Action<BaseBuilding?, BaseBuilding?>> _onPlacedOnChanged;
            public OwnedHandlers<Action> _onPlaced;
            public OwnedHandlers<Action> _onDestroy;
            public OwnedHandlers<Action> _onDeattach;
            public OwnedHandlers<Action<BaseBuildingGroup?>> _onGroupChanged;
            public Action<BuildingMaterialData>? _onMaterialColorChanged;
            public Action? _onHealthChanged;
        }

        // Subscribing is safe from any thread: the first subscriber's side is made once.
        private Subscribers Subs() => Volatile.Read(ref _subscribers)
            ?? Interlocked.CompareExchange(ref _subscribers, new Subscribers(), null) ?? _subscribers!;
        private static Action<BaseBuilding>? _onNetworkInstancePacked;
        private static Action<BaseBuilding>? _onNetworkInstanceLoaded;

        public event Action<BaseSocket>? OnSnappedToSocketEvent { add => Subs()._onSnappedToSocket.Add(value); remove => Subs()._onSnappedToSocket.Remove(value, ref _own, OwnSnappedToSocket, this, static (b, h) => h.Equals((Action<BaseSocket>)b.SnappedToSocket)); }
        public event Action<BaseSocket>? OnLostSnapToSocketEvent { add => Subs()._onLostSnapToSocket.Add(value); remove => Subs()._onLostSnapToSocket.Remove(value, ref _own, OwnLostSnapToSocket, this, static (b, h) => h.Equals((Action<BaseSocket>)b.LostSnapToSocket)); }
        /// <summary>Raised with the old and the new value before <see cref="placedOn"/> changes.</summary>
        public event Action<BaseBuilding?, BaseBuilding?>? OnPlacedOnChangedEvent { add => Subs()._onPlacedOnChanged.Add(value); remove => _subscribers?._onPlacedOnChanged.Remove(value); }
        public event Action? OnPlacedEvent { add => Subs()._onPlaced.Add(value); remove => Subs()._onPlaced.Remove(value, ref _own, OwnPlaced, this, static (b, h) => h.Equals((Action)b.BuildingPlaced)); }
        public event Action? OnDestroyEvent { add => Subs()._onDestroy.Add(value); remove => Subs()._onDestroy.Remove(value, ref _own, OwnDestroy, this, static (b, h) => h.Equals((Action)b.BuildingDestroyed)); }
        public event Action? OnDeattachEvent { add => Subs()._onDeattach.Add(value); remove => Subs()._onDeattach.Remove(value, ref _own, OwnDeattach, this, static (b, h) => h.Equals((Action)b.BuildingDeattached)); }
        public event Action<BaseBuildingGroup?>? OnGroupChangedEvent { add => Subs()._onGroupChanged.Add(value); remove => Subs()._onGroupChanged.Remove(value, ref _own, OwnGroupChanged, this, static (b, h) => h.Equals((Action<BaseBuildingGroup?>)b.BuildingGroupChanged)); }
        public event Action<BuildingMaterialData>? OnMaterialColorChangedEvent { add => EventField.Add(ref Subs()._onMaterialColorChanged, value); remove => EventField.Remove(ref Subs()._onMaterialColorChanged, value); }
        public event Action? OnHealthChangedEvent { add => EventField.Add(ref Subs()._onHealthChanged, value); remove => EventField.Remove(ref Subs()._onHealthChanged, value); }
        public static event Action<BaseBuilding>? OnNetworkInstancePackedEvent { add => EventField.Add(ref _onNetworkInstancePacked, value); remove => EventField.Remove(ref _onNetworkInstancePacked, value); }
        public static event Action<BaseBuilding>? OnNetworkInstanceLoadedEvent { add => EventField.Add(ref _onNetworkInstanceLoaded, value); remove => EventField.Remove(ref _onNetworkInstanceLoaded, value); }

        // ---- properties ----

        public virtual int health
        {
            get => _health;
            set
            {
                if (_maxHealth < 0)
                {
                    // Scene data can store any number in the field; the property itself never stores a negative one.
                    Log.Error($"Building '{SceneObject.Name}' has a negative maxHealth ({_maxHealth}); it is taken as 0.", this);
                    _maxHealth = 0;
                }
                int v = Math.Clamp(value, 0, _maxHealth);
                if (v == _health) return;
                _health = v;
                _subscribers?._onHealthChanged?.Invoke();
                if (_health == 0) DestroyBuilding();
            }
        }

        /// <summary>Stored clamped to [0, int.MaxValue]; the current health is not re-clamped.</summary>
        public int maxHealth
        {
            get => _maxHealth;
            set => _maxHealth = Math.Max(0, value);
        }

        public bool isBeingPlaced
        {
            get => _isBeingPlaced;
            set
            {
                bool old = _isBeingPlaced;
                _isBeingPlaced = value;
                InitiateBuildingData();
                if (old && !value)
                {
                    if (_uid == -1) _uid = globalCount;
                    globalCount++;
                }
            }
        }

        /// <summary>Written only while it is -1; later writes are ignored.</summary>
        public int uid
        {
            get => _uid;
            set { if (_uid == -1) _uid = value; }
        }

        public bool batchBuilding
        {
            get => _batchBuilding;
            set
            {
                if (_batchBuilding == value) return;
                _batchBuilding = value;
                if (hasGroup && _buildingGroup.Exists())
                {
                    _buildingGroup.PopulateBatchedFilters(this, value);
                    _buildingGroup.Batch(true, this, value);
                    // With merging switched off no merged mesh stands in for the building's own renderers.
                    EnableRenderings(!value || !JYSettings.instance.JYBatchingEnabled);
                }
            }
        }

        public BaseSocket[] sockets
        {
            get => _sockets;
            set { _sockets = value ?? []; SocketsChanged(); InitiateBuildingData(); }
        }

        public BaseSnapPoint[]? snapPoints
        {
            get => _snapPoints;
            set { _snapPoints = value; InitiateBuildingData(); }
        }

        public BaseCondition[]? conditions
        {
            get => _conditions;
            set { _conditions = value; InitiateBuildingData(); }
        }

        public BaseBuilding? placedOn
        {
            get => _placedOn;
            set
            {
                if (ReferenceEquals(value, _placedOn)) return;
                RaisePlacedOnChanged(_placedOn, value);
                _placedOn = value;
            }
        }

        public BaseBuildingGroup? buildingGroup
        {
            get => _buildingGroup;
            set
            {
                if (ReferenceEquals(value, _buildingGroup)) return;
                if (_buildingGroup is not null) _buildingGroup.RemoveBuilding(this);
                _buildingGroup = value;
                RaiseOwned(_subscribers?._onGroupChanged.Others, OwnGroupChanged, value, static (b, g) => b.BuildingGroupChanged(g), static (h, g) => h(g));
            }
        }

        public bool isSocketPlaceType => FlagsHelper.IsBitSet(placingRestrictionType, PlacingRestrictionType.SocketBased);
        public bool isFreePlaceType => FlagsHelper.IsBitSet(placingRestrictionType, PlacingRestrictionType.FreelyBased);
        public bool isPlaced => !isBeingPlaced;
        public bool hasGroup => _buildingGroup is not null;
        public virtual Type buildingGroupType => typeof(BaseBuildingGroup);
        public virtual int priority => 1;
        /// <summary>The ray-cast layer passes over a carried building.</summary>
        public bool ignore => isBeingPlaced;

        // ---- creation ----

        protected override void OnCreate()
        {
            var so = SceneObject;
            sockets = so.GetComponentsInChildren<BaseSocket>();
            conditions = so.GetComponentsInChildren<BaseCondition>();
            InitiateBuildingData();
            snapPoints = so.GetComponentsInChildren<BaseSnapPoint>();
            meshRenderers = so.GetComponentsInChildren<MeshRenderer>();
            AssignOriginalColors();
            if (!LayersData.BuildingLayers.Contains(Platform.Content.Layers.NumberToName(so.Layer)))
            {
                int layer = LayersData.DefaultBuildingLayer;
                if (layer >= 0) so.Layer = layer;
            }
            _own.SubscribeAll();
            isBeingPlaced = true;
        }

        /// <summary>Carried: sockets forced off, own colliders off, snap points on. Placed: the reverse.</summary>
        public virtual void InitiateBuildingData()
        {
            bool p = _isBeingPlaced;
            ActivateSockets(!p, true);
            ActivateConditions(p, false);
            ActivateColliders(!p);
            ActivateSnapPoints(p);
        }

        public void ActivateSockets(bool value, bool forced)
        {
            foreach (var s in _sockets)
            {
                if (!s.Exists() || s.isActive == value) continue;
                if (forced) s.ForceEnable(value);
                else s.EnableSocket(value);
            }
        }

        /// <summary>The plain switch (force false) touches the conditions that are off once placed; the forced one the others.</summary>
        public void ActivateConditions(bool value, bool force)
        {
            if (_conditions is null) return;
            foreach (var c in _conditions)
            {
                if (!c.Exists() || c.SceneObject.ActiveInHierarchy == value) continue;
                if (force != c.DisableOnPlace) c.SceneObject.SetActive(value);
            }
        }

        public void ActivateColliders(bool value)
        {
            colliders ??= OwnColliders();
            foreach (var c in colliders)
            {
                if (c.Exists()) c.Enabled = value;
            }
        }

        /// <summary>The colliders of the piece itself: not those of its sockets and conditions.</summary>
        private Collider[] OwnColliders()
        {
            var all = SceneObject.GetComponentsInChildren<Collider>();
            int n = 0;
            foreach (var c in all)
            {
                if (c.SceneObject.GetComponent<BaseSocket>() is null && c.SceneObject.GetComponent<BaseCondition>() is null) all[n++] = c;
            }
            return n == all.Length ? all : all[..n];
        }

        public void ActivateSnapPoints(bool value)
        {
            if (_snapPoints is null)
            {
                _snapPoints = SceneObject.GetComponentsInChildren<BaseSnapPoint>();
                InitiateBuildingData();
            }
            foreach (var s in _snapPoints)
            {
                if (s.Exists()) s.Enabled = value;
            }
        }

        // ---- placing ----

        /// <summary>Walks the hits in order (the placer sorts them nearest first); true at the first spot where
        /// the building may be placed. A carried building snapped into a socket stays there while the ray meets
        /// objects without sockets.</summary>
        public virtual bool HandlePlacing(JYPhysicsHitsArray hits)
        {
            lastRefusalReason = "";
            if (!isBeingPlaced) return false;
            for (int i = 0; i < hits.Count; i++)
            {
                var hit = hits[i];
                var socket = hit.transform is { } ht && ht.Exists() ? ht.SceneObject.GetComponent<BaseSocket>() : null;
                // A socket that is gone (its building was removed meanwhile) is no socket to follow.
                socket ??= SnappedTo.OrNone();
                if (socket is null)
                {
                    Transform.Position = hit.point + placingOffset;
                    continue;
                }
                placedOn = socket.building;
                if (isSocketPlaceType && socket.IsFit(this, PlacingRestrictionType.SocketBased))
                {
                    HandleSnapPlace(hit, socket);
                    if (CheckConditions()) { lastRefusalReason = ""; return true; }
                    NoteRefusal(FailingConditionReason());
                }
                else if (isFreePlaceType)
                {
                    currentSnapPoint = null;
                    SnappedTo = null;
                    if (socket.IsFit(this, PlacingRestrictionType.FreelyBased))
                    {
                        HandleFreePlace(hit, socket);
                        if (CheckConditions()) { lastRefusalReason = ""; return true; }
                        NoteRefusal(FailingConditionReason());
                    }
                }
                else if (socket.isHoverTarget && !FlagsHelper.IsBitSet(socket.receiveType, buildingType))
                {
                    Transform.Position = hit.point + placingOffset;
                }
            }
            if (lastRefusalReason.Length == 0) lastRefusalReason = NoFreeSocketReason;
            return false;
        }

        /// <summary>The nearest spot where the building stood and a condition refused it; sockets that do not take
        /// it at all only count when no spot took it.</summary>
        private void NoteRefusal(string reason)
        {
            if (lastRefusalReason.Length == 0) lastRefusalReason = reason;
        }

        /// <summary>The reason of the condition that failed the last <see cref="CheckConditions"/>, worded for the player.</summary>
        public string FailingConditionReason() =>
            _failedCondition.Exists() ? _failedCondition!.RefusalReason() : "not allowed here";

        public virtual void HandleSnapPlace(JYPhysicsHit hit, BaseSocket socket)
        {
            var points = socket.building is { } owner ? owner.snapPoints : null;
            var closest = BaseSnapPoint.ReturnClosest(points, hit.point, buildingType);
            Transform.Position = socket.Transform.Position + placingOffset;
            if (closest is not null)
            {
                currentSnapPoint = closest;
                closest.Snap(Transform);
            }
            if (!ReferenceEquals(socket, SnappedTo))
            {
                currentSnapPoint = null;
                SnappedTo = socket;
                Transform.Rotation = socket.Transform.Rotation;
                Transform.EulerAngles += rotationOffset;
                if (rotateToFit && !CheckConditions())
                {
                    var step = rotateAxis switch
                    {
                        Axis.X => new Vector3(rotateThreshold, 0, 0),
                        Axis.Y => new Vector3(0, rotateThreshold, 0),
                        _ => new Vector3(0, 0, rotateThreshold),
                    };
                    for (int i = 0; i < rotationSteps; i++)
                    {
                        Transform.Rotate(step, Space.Self);
                        if (CheckConditions()) break;
                    }
                }
            }
        }

        public virtual void HandleFreePlace(JYPhysicsHit hit, BaseSocket socket)
        {
            Transform.Position = hit.point + placingOffset;
            if (!rotateWithSlope) return;
            if (hit.normal != JYPhysicsHit.NoNormal)
            {
                Transform.Rotation = Rotation.FromTo(Vector3.UnitY, hit.normal);
                Transform.EulerAngles += rotationOffset;
            }
            else
            {
                Transform.EulerAngles = socket.Transform.EulerAngles + rotationOffset;
            }
        }

        /// <summary>Engine ray hits, converted in array order (not sorted here).</summary>
        public virtual bool HandlePlacing(RayHit[] hits)
        {
            var array = new JYPhysicsHitsArray();
            foreach (var h in hits) array.AddToList(JYPhysicsHit.Convert(h));
            return HandlePlacing(array);
        }

        public virtual void PlaceBuilding()
        {
            isBeingPlaced = false;
            ResetMaterialColors();
            if (SnappedTo.Exists()) RaiseOwned(_subscribers?._onSnappedToSocket.Others, OwnSnappedToSocket, SnappedTo, static (b, s) => b.SnappedToSocket(s), static (h, s) => h(s));
            if (placedOn.Exists() && placedOn.hasGroup && !hasGroup)
            {
                placedOn.buildingGroup!.AddBuilding(this);
            }
            else if (!hasGroup)
            {
                buildingGroup = BaseBuildingGroup.CreateGroup(Transform.Position, buildingGroupType);
                buildingGroup?.AddBuilding(this);
            }
            else if (!_buildingGroup!.buildings.Contains(this))
            {
                _buildingGroup.AddBuilding(this);
            }
            RaiseOwned(_subscribers?._onPlaced.Others, OwnPlaced, 0, static (b, _) => b.BuildingPlaced(), static (h, _) => h());
        }

        /// <summary>Renderers on, socket freed, out of the group; the building stays placed.</summary>
        public virtual void DeAttachBuilding()
        {
            EnableRenderings(true);
            if (SnappedTo.Exists()) RaiseOwned(_subscribers?._onLostSnapToSocket.Others, OwnLostSnapToSocket, SnappedTo, static (b, s) => b.LostSnapToSocket(s), static (h, s) => h(s));
            if (hasGroup)
            {
                _buildingGroup!.RemoveBuilding(this);
                buildingGroup = null;
            }
            RaiseDeattach();
        }

        public virtual void DestroyBuilding()
        {
            DeAttachBuilding();
            RaiseDestroy();
            Enabled = false;
            if (SceneObject.Exists()) Destroy(SceneObject);
        }

        // ---- materials ----

        public virtual void AssignOriginalColors()
        {
            // Recorded afresh: a copy of a live building must not inherit its source's records.
            originalMats.Clear();
            if (meshRenderers is null) return;
            int slots = 0;
            foreach (var r in meshRenderers)
            {
                if (r.Exists()) slots += r.SharedMaterials.Length;
            }
            // Sized once: the list stays with the building for its life.
            if (originalMats.Capacity < slots) originalMats.Capacity = slots;
            foreach (var r in meshRenderers)
            {
                if (!r.Exists()) continue;
                foreach (var m in r.SharedMaterials) originalMats.Add(new BuildingMaterialData(m, m?.Color ?? Color.White));
            }
        }

        public virtual void ResetMaterialColors()
        {
            if (meshRenderers is null) return;
            int k = 0;
            foreach (var r in meshRenderers)
            {
                if (!r.Exists()) continue;
                // When every slot gets its original back, copies the renderer would make first are not needed.
                int slots = r.SharedMaterials.Length;
                var mats = !r.HasOwnMaterials && k + slots <= originalMats.Count ? new Material[slots] : r.Materials;
                for (int i = 0; i < mats.Length && k < originalMats.Count; i++, k++)
                {
                    var original = originalMats[k];
                    mats[i] = original.material!;
                    if (original.material is not null) original.material.Color = original.color;
                }
                r.Materials = mats;
            }
        }

        public virtual void HandleMaterial(BuildingMaterialData mat)
        {
            latestMaterialData = mat;
            if (meshRenderers is not null)
            {
                foreach (var r in meshRenderers)
                {
                    if (!r.Exists()) continue;
                    var mats = r.Materials;
                    for (int i = 0; i < mats.Length; i++)
                    {
                        if (mat.material is not null) mats[i] = mat.material;
                        if (mats[i] is not null) mats[i].Color = mat.color;
                    }
                    r.Materials = mats;
                }
            }
            _subscribers?._onMaterialColorChanged?.Invoke(mat);
        }

        // ---- queries ----

        public virtual bool CheckConditions()
        {
            _failedCondition = null;
            if (_conditions is null) return true;
            foreach (var c in _conditions)
            {
                if (c.Exists() && !c.CheckCondition()) { _failedCondition = c; return false; }
            }
            return true;
        }

        /// <summary>The first socket at exactly <paramref name="pos"/> that receives <paramref name="targetType"/> (any kind when not given).</summary>
        public virtual BaseSocket? ReturnSocket(Vector3 pos, BuildingType? targetType = null)
        {
            foreach (var s in _sockets)
            {
                if (!s.Exists()) continue;
                if (targetType is { } t && !FlagsHelper.IsBitSet(s.receiveType, t)) continue;
                if (TransformExtensions.EngineEquals(s.Transform.Position, pos)) return s;
            }
            return null;
        }

        public virtual void EnableRenderings(bool value)
        {
            foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = value;
        }

        /// <summary>Raises one of the six events that the building's own handler is subscribed to when it is made: the
        /// own handler where its subscription stands among the others, as one list in subscription order calls them.</summary>
        private void RaiseOwned<T, TArg>(StampedHandlers<T>.Entry[]? others, int ownBit, TArg arg, Action<BaseBuilding, TArg> own, Action<T, TArg> call) where T : Delegate =>
            StampedHandlers<T>.CallWithOne(others ?? [], arg, call, SubscriptionStamp.Now, _own.Of(ownBit), this, own);

        /// <summary>The detach: the own handler, the ground conditions standing on this building and the other
        /// handlers, in one order of subscription.</summary>
        private void RaiseDeattach()
        {
            long start = SubscriptionStamp.Now;
            long ownStamp = _own.Of(OwnDeattach);
            var others = _subscribers?._onDeattach.Others ?? [];
            var watchers = _supportWatchers;
            static void Watch(ISupportWatcher w, BaseBuilding support) => w.SupportDeattached(support);
            static void Call(Action h, BaseBuilding _) => h();
            watchers?.Hold();
            try
            {
                if (ownStamp == 0 || ownStamp > start)
                {
                    ListenerList<ISupportWatcher>.RaiseBetween(watchers, others, this, Watch, Call, 0, start, start);
                    return;
                }
                ListenerList<ISupportWatcher>.RaiseBetween(watchers, others, this, Watch, Call, 0, ownStamp, start);
                BuildingDeattached();
                ListenerList<ISupportWatcher>.RaiseBetween(watchers, others, this, Watch, Call, ownStamp, start, start);
            }
            finally
            {
                watchers?.Release();
            }
        }

        /// <summary>From now on <paramref name="group"/> hears of this building's destruction (and raises its
        /// <see cref="BaseBuildingGroup.OnGroupBuildingDestroyed"/>), after the destroy handlers subscribed until now.</summary>
        internal void JoinedGroup(BaseBuildingGroup group)
        {
            if (_firstJoined is null)
            {
                _firstJoinedStamp = SubscriptionStamp.Next();
                _firstJoined = group;
            }
            else (_moreJoined ??= new()).Add(group);
        }

        /// <summary>The destroy event: the own handler, the groups joined and the other handlers, in one order of
        /// subscription.</summary>
        private void RaiseDestroy()
        {
            long start = SubscriptionStamp.Now;
            long own = _own.Of(OwnDestroy);
            var others = _subscribers?._onDestroy.Others ?? [];
            var first = _firstJoined;
            long firstStamp = first is null ? 0 : _firstJoinedStamp;
            var more = _moreJoined;
            static void Tell(BaseBuildingGroup g, BaseBuilding b)
            {
                if (g.Exists()) g.RaiseGroupBuildingDestroyed(b);
            }
            static void Call(Action h, BaseBuilding _) => h();
            if (own > start) own = 0;
            if (firstStamp > start) firstStamp = 0;
            // The two single subscriptions in their order, and what was subscribed before, between and after them.
            long a = own, b = firstStamp;
            if (a == 0 || (b != 0 && b < a)) (a, b) = (b, a);
            more?.Hold();
            try
            {
                long after = 0;
                foreach (long single in (ReadOnlySpan<long>)[a, b])
                {
                    if (single == 0) continue;
                    ListenerList<BaseBuildingGroup>.RaiseBetween(more, others, this, Tell, Call, after, single, start);
                    if (single == own) BuildingDestroyed();
                    else Tell(first!, this);
                    after = single;
                }
                ListenerList<BaseBuildingGroup>.RaiseBetween(more, others, this, Tell, Call, after, start, start);
            }
            finally
            {
                more?.Release();
            }
        }

        /// <summary>From now on <paramref name="watcher"/> hears this building's detach, at the place of a handler
        /// of <see cref="OnDeattachEvent"/> subscribed now.</summary>
        internal void AddSupportWatcher(ISupportWatcher watcher) => (_supportWatchers ??= new()).Add(watcher);

        internal void RemoveSupportWatcher(ISupportWatcher watcher) => _supportWatchers?.Remove(watcher);

        /// <summary>Makes room for <paramref name="count"/> support watchers at once (a load knows what stands on what).</summary>
        internal void ExpectSupportWatchers(int count) => (_supportWatchers ??= new()).Reserve(count);

        /// <summary>From now on <paramref name="watcher"/> hears of changes of <see cref="placedOn"/>, at the place of a
        /// handler of <see cref="OnPlacedOnChangedEvent"/> subscribed now.</summary>
        internal void WatchPlacedOn(IPlacedOnWatcher watcher)
        {
            if (_placedOnWatcher is null)
            {
                _placedOnWatcherStamp = SubscriptionStamp.Next();
                _placedOnWatcher = watcher;
            }
            else Subs()._onPlacedOnChanged.Add(watcher.PlacedOnChanged);
        }

        internal void UnwatchPlacedOn(IPlacedOnWatcher watcher)
        {
            if (ReferenceEquals(_placedOnWatcher, watcher))
            {
                _placedOnWatcher = null;
                _placedOnWatcherStamp = 0;
            }
            else _subscribers?._onPlacedOnChanged.Remove(watcher.PlacedOnChanged);
        }

        /// <summary>The watcher and the handlers subscribed when the raise begins, in the order of subscription.</summary>
        private void RaisePlacedOnChanged(BaseBuilding? oldValue, BaseBuilding? newValue)
        {
            long start = SubscriptionStamp.Now;
            var handlers = _subscribers?._onPlacedOnChanged.Snapshot ?? [];
            var watcher = _placedOnWatcher;
            long at = watcher is null ? 0 : _placedOnWatcherStamp;
            if (handlers.Length == 0 && watcher is null) return;
            static void Call(Action<BaseBuilding?, BaseBuilding?> h, (BaseBuilding?, BaseBuilding?) a) => h(a.Item1, a.Item2);
            static void Tell(IPlacedOnWatcher? w, (BaseBuilding?, BaseBuilding?) a) => w!.PlacedOnChanged(a.Item1, a.Item2);
            StampedHandlers<Action<BaseBuilding?, BaseBuilding?>>.CallWithOne(handlers, (oldValue, newValue), Call, start, at, watcher, Tell);
        }

        // ---- handlers ----

        public virtual void BuildingGroupChanged(BaseBuildingGroup? group)
        {
            if (group is not null) group.HandleOccupiedSockets(this);
        }

        public virtual void GroupBuildingAdded(BaseBuilding other)
        {
            var s = ReturnSocket(other.Transform.Position, other.buildingType);
            if (s is not null) s.isOccupied = true;
        }

        public virtual void GroupBuildingRemoved(BaseBuilding other)
        {
            var s = ReturnSocket(other.Transform.Position, other.buildingType);
            if (s is not null) s.isOccupied = false;
        }

        public virtual void SnappedToSocket(BaseSocket socket) => socket.BuildingSnapped(true);

        public virtual void LostSnapToSocket(BaseSocket socket) => socket.BuildingSnapped(false);

        public virtual void BuildingPlaced() { }

        public virtual void BuildingDestroyed() { }

        public virtual void BuildingDeattached() { }

        public virtual BlueprintData? Pack() => new BuildingBlueprintData(this);

        public static void CallPack(BaseBuilding building) => _onNetworkInstancePacked?.Invoke(building);

        public static void CallLoad(BaseBuilding building) => _onNetworkInstanceLoaded?.Invoke(building);

        public static void ResetBuildingsInScene()
        {
            foreach (var b in FindAll<BaseBuilding>())
            {
                if (b.IsActiveAndEnabled) b.DestroyBuilding();
            }
            Log.Info("Reseting scene-buildings done.");
        }

        // ---- templates and parts made from code ----

        public void AddTemplate(SceneObject template)
        {
            var copy = Copy(template);
            copy.Name = template.Name;
            if (copy.GetComponent<Template>() is { } t) templates.Add(t);
            copy.Transform.SetParent(Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
        }

        public void RemoveTemplate(Template t)
        {
            if (templates.Remove(t) && t.Exists()) DestroyNow(t.SceneObject);
        }

        public BaseSocket CreateSocket(string name, SocketPositionAnchor anchor, SceneObject? preview, BuildingType receive, PlacingRestrictionType restriction)
        {
            var o = new SceneObject(name);
            var socket = o.AddComponent<BaseSocket>();
            socket.InitiateComponents(preview, Transform.LossyScale);
            socket.receiveType = receive;
            socket.placingType = restriction;
            o.Transform.SetParent(Transform);
            o.Transform.Position = ReturnPosition(anchor, Transform);
            o.Transform.SetParent(ReturnParent(SocketParentName, true));
            // The socket woke before it had a parent, so it learns its building here.
            socket.building = this;
            AddSocket(socket);
            return socket;
        }

        public void AddSocket(BaseSocket socket)
        {
            _sockets = [.. _sockets, socket];
            SocketsChanged();
        }

        private void SocketsChanged()
        {
            if (_buildingGroup is not null || listeningTo is not null || !_isBeingPlaced) socketSetsChanged++;
        }

        public BaseCondition? CreateCondition(string name, SocketPositionAnchor anchor, Type conditionClass)
        {
            var o = new SceneObject(name);
            if (conditionClass.IsAbstract || !typeof(BaseCondition).IsAssignableFrom(conditionClass))
            {
                Log.Error(conditionClass.IsAbstract
                    ? "Cannot create condition because the condition class is abstract."
                    : $"Cannot create condition because {conditionClass.Name} is not a condition class.");
                return null;
            }
            var c = (BaseCondition)o.AddComponent(conditionClass);
            o.Name = name;
            c.rootBuilding = this;
            c.RootBuildingAssigned();
            o.Transform.SetParent(Transform);
            o.Transform.Position = ReturnPosition(anchor, Transform);
            o.Transform.SetParent(ReturnParent(ConditionsParentName, true));
            AddCondition(c);
            return c;
        }

        public void AddCondition(BaseCondition condition)
        {
            _conditions = [.. _conditions ?? [], condition];
            InitiateBuildingData();
        }

        public BaseSnapPoint CreateSnapPoint(string name, SocketPositionAnchor anchor, BuildingType type)
        {
            var o = new SceneObject(name);
            var sp = o.AddComponent<BaseSnapPoint>();
            sp.receiveType = type;
            sp.building = this;
            o.Transform.SetParent(Transform);
            o.Transform.Position = ReturnPosition(anchor, Transform);
            o.Transform.SetParent(ReturnParent(SnapPointParentName, true));
            return sp;
        }

        public Transform? ReturnParent(string parentName, bool createIfNotFound)
        {
            foreach (var c in Transform.Children)
            {
                if (c.Exists() && c.Name == parentName) return c;
            }
            if (!createIfNotFound) return null;
            var o = new SceneObject(parentName);
            o.Transform.SetParent(Transform, false);
            o.Transform.LocalPosition = Vector3.Zero;
            return o.Transform;
        }

        public static Vector3 ReturnPosition(SocketPositionAnchor anchor, Transform t) => anchor switch
        {
            SocketPositionAnchor.Right => t.GetRight(),
            SocketPositionAnchor.Left => t.GetLeft(),
            SocketPositionAnchor.Forward => t.GetForward(),
            SocketPositionAnchor.Back => t.GetBackwards(),
            SocketPositionAnchor.Up => t.GetUp(),
            SocketPositionAnchor.Down => t.GetDown(),
            SocketPositionAnchor.ForwardRight => new(t.GetRight().X, t.Position.Y, t.GetForward().Z),
            SocketPositionAnchor.ForwardLeft => new(t.GetLeft().X, t.Position.Y, t.GetForward().Z),
            SocketPositionAnchor.BackRight => new(t.GetRight().X, t.Position.Y, t.GetBackwards().Z),
            SocketPositionAnchor.BackLeft => new(t.GetLeft().X, t.Position.Y, t.GetBackwards().Z),
            _ => t.Position,
        };

        protected override void OnDestroyed()
        {
            _own.UnsubscribeAll();
        }
    }

    /// <summary>Hears the changes of a building's <see cref="BaseBuilding.placedOn"/> (see <see cref="BaseBuilding.WatchPlacedOn"/>).</summary>
    internal interface IPlacedOnWatcher
    {
        void PlacedOnChanged(BaseBuilding? oldValue, BaseBuilding? newValue);
    }

    /// <summary>Hears the detach of the building it stands on (see <see cref="BaseBuilding.AddSupportWatcher"/>).</summary>
    internal interface ISupportWatcher
    {
        void SupportDeattached(BaseBuilding support);
    }

    /// <summary>Marks a socket's preview copy and knows the template it shows.</summary>
    public sealed class PreviewBuilding : Component
    {
        public SceneObject? previewPrefab;

        public void ApplyChangesToPrefab(SceneObject? template)
        {
            if (template is null) return;
            var parent = Transform.Parent;
            Transform.SetParent(null, true);
            template.Transform.LocalScale = Transform.LocalScale;
            template.Transform.Rotation = Transform.Rotation;
            Transform.SetParent(parent, true);
        }

        public void FitToLocalSpace() => Transform.LocalScale = Vector3.One;
    }
}
