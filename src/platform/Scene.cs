namespace Platform;

/// <summary>
/// A loaded scene: its objects, in creation order, and its roots. Objects of a scene are destroyed when
/// another scene replaces it, unless marked to survive scene loads.
/// </summary>
public sealed class Scene
{
    // Leaving clears a slot (O(1)); the holes are squeezed out when the lists are next read, or by an add once
    // they are half the slots, so destroying many objects stays linear and churn keeps the lists bounded.
    private readonly SlotList _objects = new(static o => ref o.SceneSlot);
    private readonly SlotList _roots = new(static o => ref o.RootSlot);

    internal Scene(string name, int buildIndex, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Index in the build order, or -1 for a scene built in code.</summary>
    public int BuildIndex { get; }

    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Every live object of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects.Items;

    public IReadOnlyList<SceneObject> Roots => _roots.Items;

    /// <summary>Objects in the scene.</summary>
    public int ObjectCount => _objects.Count;

    /// <summary>Slots the object list holds, left ones included (tests: churn must not grow it without bound).</summary>
    internal int ObjectSlots => _objects.Slots;

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void Add(SceneObject o)
    {
        _objects.Add(o);
        if (o.Transform.Parent is null) _roots.Add(o);
    }

    internal void Remove(SceneObject o)
    {
        _objects.Remove(o);
        _roots.Remove(o);
    }

    internal void OnParentChanged(SceneObject o)
    {
        bool isRoot = o.Transform.Parent is null;
        bool listed = _roots.Contains(o);
        if (isRoot && !listed) _roots.Add(o);
        else if (!isRoot && listed) _roots.Remove(o);
    }

    private delegate ref int SlotOf(SceneObject o);

    /// <summary>Objects in the order they joined; each object knows its slot, so leaving is O(1).</summary>
    private sealed class SlotList(SlotOf slotOf)
    {
        private readonly List<SceneObject?> _slots = [];
        private readonly List<SceneObject> _items = [];
        private int _holes;

        public int Count => _slots.Count - _holes;

        public int Slots => _slots.Count;

        public List<SceneObject> Items
        {
            get
            {
                if (_holes > 0 || _items.Count != _slots.Count) Squeeze();
                return _items;
            }
        }

        public bool Contains(SceneObject o)
        {
            int i = slotOf(o);
            return i >= 0 && i < _slots.Count && ReferenceEquals(_slots[i], o);
        }

        public int IndexOf(SceneObject o) => Contains(o) ? Items.IndexOf(o) : -1;

        public void Add(SceneObject o)
        {
            // Objects that come and go while nobody reads the list would otherwise leave it growing for ever.
            if (_holes >= 64 && _holes * 2 >= _slots.Count) Squeeze();
            slotOf(o) = _slots.Count;
            _slots.Add(o);
            if (_holes == 0 && _items.Count == _slots.Count - 1) _items.Add(o);
        }

        public void Remove(SceneObject o)
        {
            if (!Contains(o)) return;
            _slots[slotOf(o)] = null;
            slotOf(o) = -1;
            // The read list is made again when next read; dropped now, so that it keeps nothing destroyed alive.
            if (_holes++ == 0) _items.Clear();
        }

        private void Squeeze()
        {
            int w = 0;
            for (int r = 0; r < _slots.Count; r++)
            {
                if (_slots[r] is { } o)
                {
                    _slots[w] = o;
                    slotOf(o) = w;
                    w++;
                }
            }
            _slots.RemoveRange(w, _slots.Count - w);
            _holes = 0;
            _items.Clear();
            foreach (var o in _slots) _items.Add(o!);
        }
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
