using System.Numerics;
using Joistry.Core.AOI;
using Joistry.Core.Saving;
using Joistry.Sockets;
using Platform;
using Platform.Rendering;

namespace Joistry
{
    /// <summary>
    /// Placed buildings that stand on one another: a component on its own object under which the members are
    /// parented. Tells members when others join or leave (so sockets where a member stands count as occupied),
    /// merges their meshes, and writes one save record. Every group is an area-of-interest target.
    /// </summary>
    public class BaseBuildingGroup : BuildingGroupAOITarget, JYSavedItem
    {
        public const string GroupNamePrefix = "BuildingGroup : ";
        public const string BatchedObjectName = "Group Batched Collider";

        private static readonly List<BaseBuildingGroup> _groups = [];
        private static int _lastID;

        public List<BaseBuilding> groupBuildings = [];
        public bool initializedBatch;
        [NonSerialized] public BatchData? batchData;
        [NonSerialized] public HashSet<MeshFilter> batchedFilters = [];
        public List<Transform> batchInstances = [];

        [NonSerialized] private bool _destroyed;
        // The merged object of each class and how much of the class it holds, so a rebuild redoes only what changed.
        [NonSerialized] private Dictionary<BatchClass, MergedClass> _merged = new(ReferenceEqualityComparer.Instance);
        [NonSerialized] private List<BatchClass> _unused = [];

        private sealed class MergedClass
        {
            public readonly BatchClass Class;
            public readonly SceneObject Object;
            public readonly Mesh Mesh;
            public readonly Action<Mesh> Fill;
            public int Entries;       // combine entries of the class already in the mesh
            public int Removals = -1; // the class's removal count when the mesh was made (-1: never made)

            public MergedClass(BatchClass cls, SceneObject obj, Mesh mesh)
            {
                Class = cls;
                Object = obj;
                Mesh = mesh;
                Fill = FillMesh;
            }

            public bool Stale => Removals != Class.Removals || Entries != Class.combineInstances.Count;

            // Run when the mesh is next looked at: pieces placed in a row are merged in one go.
            private void FillMesh(Mesh m)
            {
                var entries = Class.combineInstances;
                if (Removals != Class.Removals || entries.Count < Entries) MeshBuilder.Combine(m, entries);
                else if (entries.Count > Entries) MeshBuilder.Append(m, entries, Entries);
                Entries = entries.Count;
                Removals = Class.Removals;
            }
        }
        [NonSerialized] private Action? _loadingCompleteHandler;

        static BaseBuildingGroup() => StaticState.Register("Joistry.BaseBuildingGroup", static () =>
        {
            _groups.Clear();
            _lastID = 0;
            _onBatchDone = null;
            _onBuildingGroupCreated = null;
        });

        // ---- events ----

        // The members hear joins and leaves from this list, not through a delegate each, so a group of n members
        // costs n subscriptions and not n copies of a growing handler list; other handlers keep their place in
        // the order of subscription among them.
        [NonSerialized] private readonly ListenerList<BaseBuilding> _memberListeners = new();
        private StampedHandlers<Action<BaseBuilding>> _onBuildingAdded;
        private StampedHandlers<Action<BaseBuilding>> _onBuildingRemoved;
        private Action<BaseBuilding>? _onGroupBuildingDestroyed;
        private Action<bool>? _onGroupBatched;
        private static Action<SceneObject, Mesh>? _onBatchDone;
        private static Action<BaseBuildingGroup>? _onBuildingGroupCreated;

        /// <summary>Raised when a building has joined. Handlers and the members' <see cref="BaseBuilding.GroupBuildingAdded"/>
        /// (the new member's own included) are called in the order in which they subscribed and joined.</summary>
        public event Action<BaseBuilding>? OnBuildingAddedEvent { add => _onBuildingAdded.Add(value); remove => _onBuildingAdded.Remove(value); }
        /// <summary>Raised when a building has left: handlers and the remaining members' <see cref="BaseBuilding.GroupBuildingRemoved"/>
        /// in the order in which they subscribed and joined.</summary>
        public event Action<BaseBuilding>? OnBuildingRemovedEvent { add => _onBuildingRemoved.Add(value); remove => _onBuildingRemoved.Remove(value); }
        public event Action<BaseBuilding>? OnGroupBuildingDestroyed { add => EventField.Add(ref _onGroupBuildingDestroyed, value); remove => EventField.Remove(ref _onGroupBuildingDestroyed, value); }
        public event Action<bool>? OnGroupBatchedEvent { add => EventField.Add(ref _onGroupBatched, value); remove => EventField.Remove(ref _onGroupBatched, value); }
        public static event Action<SceneObject, Mesh>? OnBatchDoneEvent { add => EventField.Add(ref _onBatchDone, value); remove => EventField.Remove(ref _onBatchDone, value); }
        public static event Action<BaseBuildingGroup>? OnBuildingGroupCreatedEvent { add => EventField.Add(ref _onBuildingGroupCreated, value); remove => EventField.Remove(ref _onBuildingGroupCreated, value); }

        /// <summary>Each read hands out the next number, starting at 1.</summary>
        public static int lastID
        {
            get => ++_lastID;
            set => _lastID = value;
        }

        public static List<BaseBuildingGroup> groups => _groups;

        public List<BaseBuilding> buildings => groupBuildings;

        // ---- life ----

        public static BaseBuildingGroup? CreateGroup(Vector3 pos, Type groupType)
        {
            bool suitable = groupType == typeof(BaseBuildingGroup) || groupType.BaseType == typeof(BaseBuildingGroup);
            if (!suitable || groupType.IsAbstract)
            {
                Log.Error(string.Format("Cannot create group with type {0} because it doesnt inherit from BaseBuildingGroup !!!", groupType.Name));
                return null;
            }
            var o = new SceneObject(GroupNamePrefix + lastID);
            o.Transform.Position = pos;
            var group = (BaseBuildingGroup)o.AddComponent(groupType);
            group.GetBuildings();
            _groups.Add(group);
            _onBuildingGroupCreated?.Invoke(group);
            return group;
        }

        internal void RaiseGroupBuildingDestroyed(BaseBuilding building) => _onGroupBuildingDestroyed?.Invoke(building);

        public static T? CreateGroup<T>(Vector3 pos) where T : BaseBuildingGroup => CreateGroup(pos, typeof(T)) as T;

        /// <summary>Groups rebuilt while a save file loads merge their meshes once the load has finished.</summary>
        protected override void OnCreate()
        {
            _loadingCompleteHandler = () => Batch(true, null, false);
            JYSavingManager.OnLoadingProcessComplete += _loadingCompleteHandler;
        }

        protected override void OnDestroyed()
        {
            if (_loadingCompleteHandler is not null) JYSavingManager.OnLoadingProcessComplete -= _loadingCompleteHandler;
            _groups.Remove(this);
        }

        /// <summary>Every member leaves once (the last leaving ends the group); the group is destroyed once.</summary>
        public virtual void DestroyGroup()
        {
            if (_destroyed) return;
            _destroyed = true;
            foreach (var b in groupBuildings.ToArray())
            {
                RemoveBuilding(b);
                // A group that is gone must not stay the member's group.
                if (b.Exists() && ReferenceEquals(b.buildingGroup, this)) b.buildingGroup = null;
            }
            _groups.Remove(this);
            if (SceneObject.Exists()) Destroy(SceneObject);
        }

        public virtual void GetBuildings() => groupBuildings = [.. SceneObject.GetComponentsInChildren<BaseBuilding>()];

        public virtual void AddBuilding(BaseBuilding building)
        {
            bool clean = PlacesClean();
            bool listed = groupBuildings.Contains(building);
            if (!listed) groupBuildings.Add(building);
            long stamp = _memberListeners.Add(building);
            // Listening twice, or answering joins in a way of its own: the group asks every member from now on.
            if (ReferenceEquals(building.listeningTo, this) || !AnswersAsEveryPiece(building.GetType())) _askEveryMember = true;
            building.listeningTo = this;
            building.listenStamp = stamp;
            building.Transform.SetParent(Transform, true);
            if (clean)
            {
                // A piece or socket that is not under the group is looked up member by member until the index is made again.
                if (building.Transform.IsChildOf(Transform) && _places!.AddSockets(building, stamp, Transform))
                {
                    if (!listed) _places.AddPivot(building, ++_pivotOrder);
                    NotePlaces();
                }
                else _places = null;
            }
            building.buildingGroup = this;
            PopulateBatchedFilters(building, true);
            // Stays when the building leaves: every group it ever joined hears of its destruction.
            building.JoinedGroup(this);
            RaiseToMembers(building, _onBuildingAdded.Snapshot, added: true);
            Batch(true, building, true);
        }

        public virtual void RemoveBuilding(BaseBuilding building)
        {
            bool clean = PlacesClean();
            if (!groupBuildings.Remove(building)) return;
            _memberListeners.Remove(building);
            if (ReferenceEquals(building.listeningTo, this)) building.listeningTo = null;
            if (clean)
            {
                _places!.RemovePivot(building);
                _places.RemoveSockets(building);
                NotePlaces();
            }
            RaiseToMembers(building, _onBuildingRemoved.Snapshot, added: false);
            // Only if still ours: a building that already moved under another group stays there.
            if (building.Exists() && building.Transform.Parent == Transform)
            {
                clean = PlacesClean();
                building.Transform.SetParent(null, true);
                if (clean) NotePlaces();
            }
            PopulateBatchedFilters(building, false);
            if (groupBuildings.Count > 0)
            {
                Batch(true, building, false);
            }
            else
            {
                Batch(false, building, false);
                DestroyGroup();
            }
        }

        // ---- where the members and their sockets are ----

        // Below this many members asking each of them is as quick as looking them up.
        private const int PlacesFromMembers = 8;

        [NonSerialized] private GroupPlaces? _places;
        // How many members a load said are coming: the lists and the index are made for them at once.
        [NonSerialized] private int _expectedMembers;

        /// <summary>Sizes the member list, the listeners and the index of places for <paramref name="count"/> members
        /// (a load knows how many a group will have), so they neither grow on the way nor keep slack.</summary>
        internal void ExpectMembers(int count)
        {
            _expectedMembers = count;
            if (groupBuildings.Capacity < count) groupBuildings.Capacity = count;
            _memberListeners.Reserve(count);
        }
        [NonSerialized] private bool _askEveryMember;
        [NonSerialized] private long _pivotOrder;
        // What the index was made from: anything else under the group moving, another socket array, or a member list
        // changed from outside makes it be made again before it is used.
        [NonSerialized] private int _placesHierarchy;
        [NonSerialized] private int _placesSocketSets;
        [NonSerialized] private List<BaseBuilding>? _placesList;
        [NonSerialized] private int _placesCount;
        [NonSerialized] private readonly List<(BaseBuilding Member, long Order)> _near = [];

        private static readonly Dictionary<Type, bool> _answersAsEveryPiece = [];

        /// <summary>Whether a piece of this class answers joins and leaves only through a socket at the other piece's
        /// position, as every piece does unless its class changes how.</summary>
        private static bool AnswersAsEveryPiece(Type type)
        {
            if (_answersAsEveryPiece.TryGetValue(type, out bool plain)) return plain;
            static bool Base(Type t, string name, Type[] args) => t.GetMethod(name, args)?.DeclaringType == typeof(BaseBuilding);
            plain = Base(type, nameof(BaseBuilding.GroupBuildingAdded), [typeof(BaseBuilding)])
                && Base(type, nameof(BaseBuilding.GroupBuildingRemoved), [typeof(BaseBuilding)])
                && Base(type, nameof(BaseBuilding.ReturnSocket), [typeof(Vector3), typeof(BuildingType?)]);
            _answersAsEveryPiece[type] = plain;
            return plain;
        }

        private bool PlacesClean() =>
            _places is not null && Transform.HierarchyVersion == _placesHierarchy && BaseBuilding.socketSetsChanged == _placesSocketSets
            && ReferenceEquals(groupBuildings, _placesList) && groupBuildings.Count == _placesCount;

        private void NotePlaces()
        {
            _placesHierarchy = Transform.HierarchyVersion;
            _placesSocketSets = BaseBuilding.socketSetsChanged;
            _placesList = groupBuildings;
            _placesCount = groupBuildings.Count;
        }

        /// <summary>The index, made again if it no longer matches the members; none when every member is asked.</summary>
        private GroupPlaces? Places()
        {
            if (_askEveryMember || _memberListeners.Count < PlacesFromMembers) return null;
            if (PlacesClean()) return _places;
            // A member list that is not the members listening (filled from outside) is asked member by member.
            if (_memberListeners.Count != groupBuildings.Count) return null;
            // ... and so is one whose members do not all stand under the group, where their moves show.
            foreach (var m in groupBuildings)
            {
                if (m.Exists() && (!ReferenceEquals(m.listeningTo, this) || !m.Transform.IsChildOf(Transform))) return null;
            }
            return FillPlaces();
        }

        // Apart from Places, so that a look-up answered by the index it has makes no closure.
        private GroupPlaces? FillPlaces()
        {
            if (_places is null)
            {
                // Sized for the members to come, with the sockets of those here now (a group's first piece carries most).
                int sockets = 0;
                foreach (var m in groupBuildings)
                {
                    if (m.Exists()) sockets += m.sockets.Length;
                }
                _places = new GroupPlaces(Math.Max(_expectedMembers, groupBuildings.Count), sockets);
            }
            var places = _places;
            places.Clear();
            _pivotOrder = 0;
            foreach (var m in groupBuildings)
            {
                if (m.Exists()) places.AddPivot(m, ++_pivotOrder);
            }
            bool complete = true;
            _memberListeners.ForEach(this, (g, m, stamp) =>
            {
                if (complete && m.Exists() && m.listenStamp == stamp) complete = places.AddSockets(m, stamp, g.Transform);
            });
            if (!complete)
            {
                _places = null;
                return null;
            }
            NotePlaces();
            return _places;
        }

        // Taken by the outermost look-up; one made inside another's handlers takes a list of its own.
        [NonSerialized] private bool _nearInUse;

        private List<(BaseBuilding Member, long Order)> TakeNear()
        {
            if (_nearInUse) return [];
            _nearInUse = true;
            _near.Clear();
            return _near;
        }

        private void GiveBackNear(List<(BaseBuilding Member, long Order)> list)
        {
            if (!ReferenceEquals(list, _near)) return;
            _near.Clear();
            _nearInUse = false;
        }

        private static readonly Action<BaseBuilding, BaseBuilding> _memberAdded = static (m, b) => m.GroupBuildingAdded(b);
        private static readonly Action<BaseBuilding, BaseBuilding> _memberRemoved = static (m, b) => m.GroupBuildingRemoved(b);
        private static readonly Action<Action<BaseBuilding>, BaseBuilding> _callHandler = static (h, b) => h(b);

        /// <summary>A join or leave, told to the handlers and to every member listening when it began, in the order of
        /// subscription. Members that have no socket where the piece stands would do nothing with it and are passed
        /// over; should anything under the group move meanwhile, the rest is told member by member.</summary>
        private void RaiseToMembers(BaseBuilding building, StampedHandlers<Action<BaseBuilding>>.Entry[] handlers, bool added)
        {
            var callMember = added ? _memberAdded : _memberRemoved;
            var places = Places();
            if (places is null)
            {
                ListenerList<BaseBuilding>.Raise(_memberListeners, handlers, building, callMember, _callHandler);
                return;
            }
            long start = SubscriptionStamp.Now;
            var near = TakeNear();
            places.SocketsNear(building.Transform.Position, near);
            for (int i = near.Count - 1; i >= 0; i--)
            {
                var m = near[i].Member;
                if (!ReferenceEquals(m.listeningTo, this) || m.listenStamp > start) near.RemoveAt(i);
            }
            if (near.Count > 1) near.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            _memberListeners.Hold();
            try
            {
                long done = 0;
                int h = 0, k = 0;
                while (h < handlers.Length || k < near.Count)
                {
                    bool member = k < near.Count && (h >= handlers.Length || near[k].Order < handlers[h].Stamp);
                    if (member) { done = near[k].Order; callMember(near[k++].Member, building); }
                    else { done = handlers[h].Stamp; _callHandler(handlers[h++].Handler, building); }
                    if (!PlacesClean() && (h < handlers.Length || k < near.Count))
                    {
                        ListenerList<BaseBuilding>.RaiseAfter(_memberListeners, handlers, building, callMember, _callHandler, done, start);
                        return;
                    }
                }
            }
            finally
            {
                _memberListeners.Release();
                GiveBackNear(near);
            }
        }

        /// <summary>The area-of-interest switch-over of the members' sockets, conditions and colliders.</summary>
        public virtual void AOIGroup(bool value, Vector3 position, float radius)
        {
            var method = JYSettings.instance.JYAOICalculationMethod;
            foreach (var b in groupBuildings.ToArray())
            {
                if (!b.Exists()) continue;
                bool v = method == JYAOIMethod.PerBuilding ? radius >= Vector3.Distance(b.Transform.Position, position) : value;
                b.ActivateSockets(v, false);
                b.ActivateConditions(v, true);
                b.ActivateColliders(v);
            }
        }

        public virtual void HandleOccupiedSockets(BaseBuilding building)
        {
            var places = AnswersAsEveryPiece(building.GetType()) ? Places() : null;
            if (places is null)
            {
                MarkSocketsUnderMembers(building, 0);
                return;
            }
            // Only members standing where one of the building's sockets is can occupy one.
            var near = TakeNear();
            try
            {
                foreach (var s in building.sockets)
                {
                    if (s.Exists()) places.PivotsNear(s.Transform.Position, near);
                }
                if (near.Count > 1) near.Sort(static (a, b) => a.Order.CompareTo(b.Order));
                for (int i = 0; i < near.Count; i++)
                {
                    var m = near[i].Member;
                    if (!m.Exists() || !ReferenceEquals(m.listeningTo, this)) continue;
                    var s = building.ReturnSocket(m.Transform.Position, m.buildingType);
                    if (s is not null) s.isOccupied = true;
                    // Something moved under the group meanwhile: the members after this one are asked one by one.
                    if (!PlacesClean())
                    {
                        MarkSocketsUnderMembers(building, groupBuildings.IndexOf(m) + 1);
                        return;
                    }
                }
            }
            finally
            {
                GiveBackNear(near);
            }
        }

        private void MarkSocketsUnderMembers(BaseBuilding building, int from)
        {
            for (int i = Math.Max(0, from); i < groupBuildings.Count; i++)
            {
                var m = groupBuildings[i];
                if (!m.Exists()) continue;
                var s = building.ReturnSocket(m.Transform.Position, m.buildingType);
                if (s is not null) s.isOccupied = true;
            }
        }

        public virtual bool IsGroupSocketOccoupied(BaseSocket socketInstance)
        {
            foreach (var b in groupBuildings)
            {
                if (!b.Exists()) continue;
                var r = b.ReturnSocket(socketInstance.Transform.Position, socketInstance.receiveType);
                if (r is not null && !ReferenceEquals(r.building, socketInstance.building) && !r.isActive) return true;
            }
            return false;
        }

        public void EnableGroupSockets(bool value, bool force)
        {
            foreach (var b in groupBuildings.ToArray())
            {
                if (b.Exists()) b.ActivateSockets(value, force);
            }
        }

        // ---- merging ----

        public virtual void PopulateBatchedFilters(BaseBuilding building, bool Add)
        {
            if (Add && !building.batchBuilding) return;
            // Gathered in a reused list: the walk and the set run no code of ours, so nothing can take it meanwhile.
            var found = _filterScratch ??= [];
            building.SceneObject.GetComponentsInChildren(found, includeInactive: true);
            // While a load brings the members a record announced, the set is made for the rest of them at the size of
            // this one's, instead of doubling its way up.
            int toCome = _expectedMembers - groupBuildings.Count;
            if (Add && toCome > 0) batchedFilters.EnsureCapacity(batchedFilters.Count + found.Count * (toCome + 1));
            foreach (var f in found)
            {
                if (Add) batchedFilters.Add(f);
                else batchedFilters.Remove(f);
            }
            found.Clear();
        }

        [ThreadStatic] private static List<MeshFilter>? _filterScratch;

        public virtual MeshFilter[] GetUpdatedBatchData(BaseBuilding building, bool add) =>
            building.batchBuilding || !add ? building.SceneObject.GetComponentsInChildren<MeshFilter>() : [];

        /// <summary>Builds (true) or tears down (false) the merged objects. Held back while a save file loads and
        /// when merging is switched off in the settings. A build reports the tear-down (false) and then the build
        /// (true) and one batch-done per class as always, but keeps the merged object of a class that did not
        /// change, and appends to a class's mesh the entries it gained, so placing one piece costs that piece
        /// and not the whole group; a class that lost entries is combined again. The mesh is brought up to date
        /// when it is next read (drawn, or looked at by a listener), so pieces placed in a row merge once.</summary>
        public virtual void Batch(bool value, BaseBuilding? updatedBuilding, bool added)
        {
            if (JYSavingManager.IsLoading || !JYSettings.instance.JYBatchingEnabled) return;
            if (value)
            {
                // The tear-down as listeners know it: the objects themselves are reused below when they still serve.
                batchInstances.Clear();
                _onGroupBatched?.Invoke(false);
                if (!initializedBatch || batchData is null)
                {
                    batchData = BatchUtility.CompileInitialBatchData(batchedFilters, true);
                }
                else if (updatedBuilding is not null)
                {
                    BatchUtility.UpdateBatchData(GetUpdatedBatchData(updatedBuilding, added), added, ref batchData);
                }
                _unused.Clear();
                _unused.AddRange(_merged.Keys);
                for (int i = 0; i < batchData.Count; i++)
                {
                    var cls = batchData[i];
                    var merged = MergedObjectFor(cls);
                    _unused.Remove(cls);
                    if (merged.Stale) merged.Mesh.SetContentSource(merged.Fill);
                    if (merged.Object.Transform.Position != Transform.Position)
                    {
                        bool clean = PlacesClean();
                        merged.Object.Transform.Position = Transform.Position;
                        if (clean) NotePlaces();
                    }
                    batchInstances.Add(merged.Object.Transform);
                    _onBatchDone?.Invoke(merged.Object, merged.Mesh);
                }
                // Classes no longer in the data (the data was compiled afresh) take their objects with them.
                foreach (var gone in _unused)
                {
                    if (_merged.Remove(gone, out var m) && m.Object.Exists()) Destroy(m.Object);
                }
                _unused.Clear();
                initializedBatch = true;
            }
            else
            {
                foreach (var t in batchInstances)
                {
                    if (t.Exists()) Destroy(t.SceneObject);
                }
                foreach (var m in _merged.Values)
                {
                    if (m.Object.Exists()) Destroy(m.Object);
                }
                _merged.Clear();
                batchInstances.Clear();
            }
            _onGroupBatched?.Invoke(value);
        }

        /// <summary>The class's merged object: the kept one while it exists, else a new one.</summary>
        private MergedClass MergedObjectFor(BatchClass cls)
        {
            if (_merged.TryGetValue(cls, out var kept) && kept.Object.Exists()) return kept;
            // A merged object is no member: making one under the group leaves the index of members as it is.
            bool clean = PlacesClean();
            var o = new SceneObject(BatchedObjectName);
            int layer = LayersData.DefaultBuildingLayer;
            if (layer >= 0) o.Layer = layer;
            o.Transform.SetParent(Transform, false);
            o.Transform.Position = Transform.Position;
            o.AddComponent<BaseBuildingBatcher>().group = this;
            var mesh = new Mesh(BatchedObjectName);
            if (cls.Materials is not null)
            {
                var renderer = o.AddComponent<MeshRenderer>();
                o.AddComponent<MeshFilter>().mesh = mesh;
                renderer.SharedMaterials = cls.Materials;
            }
            var made = new MergedClass(cls, o, mesh);
            _merged[cls] = made;
            if (clean) NotePlaces();
            return made;
        }

        /// <summary>The first member (joining order) with a renderer whose world bounds contain the point.</summary>
        public virtual BaseBuilding? ReturnBatchedBuilding(Vector3 pos)
        {
            foreach (var b in groupBuildings)
            {
                if (!b.Exists()) continue;
                foreach (var r in b.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                {
                    if (r.WorldBounds.Contains(pos)) return b;
                }
            }
            return null;
        }

        public virtual BaseJYSaveData Save()
        {
            var data = new BuildingGroupSaveData { GUID = "" };
            foreach (var b in groupBuildings)
            {
                if (!b.Exists()) continue;
                data.buildingsData.Add(new BuildingSaveData(b.Transform.Position, b.Transform.Rotation,
                    b.placedOn.Exists() ? b.placedOn.uid : -1, b.health, b.prefabID, b.uid));
            }
            return data;
        }
    }
}
