using Platform;

namespace Joistry.Core.PrefabDatabase
{
    /// <summary>One entry of the template database: an id and the template object it stands for.</summary>
    [Serializable]
    public sealed class PrefabData
    {
        public int ID = -1;
        public SceneObject? go;

        public PrefabData() { }

        public PrefabData(int id, SceneObject? go)
        {
            ID = id;
            this.go = go;
        }
    }

    /// <summary>
    /// Maps the template ids stored in save files to template objects ("JoistryPrefabsDatabase"). Ids are meant
    /// to be unique but are not enforced; look-ups take the first match. Prepared at design time, read at run
    /// time. Frame thread only.
    /// </summary>
    public sealed class PrefabDB : EngineObject
    {
        public const string fileName = "JoistryPrefabsDatabase";
        public const int MaxID = int.MaxValue - 1;

        [SceneField] private List<PrefabData> _prefabs = [];

        private static PrefabDB? _instance;

        static PrefabDB() => StaticState.Register("Joistry.PrefabDB", static () => _instance = null);

        public PrefabDB() => Name = fileName;

        public IReadOnlyList<PrefabData> prefabs => _prefabs;

        /// <summary>The database asset, loaded on first use and again whenever the held one is gone; none when
        /// there is no such resource.</summary>
        public static PrefabDB? instance
        {
            get
            {
                if (!_instance.Exists())
                {
                    _instance = JoistryResources.Load<PrefabDB>(fileName);
                    _instance?.Validate();
                }
                return _instance;
            }
        }

        /// <summary>Reports (warnings, nothing changed) entries without a template, ids held by more than one entry
        /// (look-ups take the first) and templates whose building carries another id than their entry. Returns the
        /// number of problems.</summary>
        public int Validate()
        {
            int problems = 0;
            var first = new Dictionary<int, PrefabData>();
            for (int i = 0; i < _prefabs.Count; i++)
            {
                var p = _prefabs[i];
                if (p is null || !p.go.Exists())
                {
                    Log.Warning($"Template database: entry {i} (id {p?.ID ?? -1}) has no template.");
                    problems++;
                    continue;
                }
                if (first.TryGetValue(p.ID, out var earlier))
                {
                    Log.Warning($"Template database: id {p.ID} is used by '{earlier.go!.Name}' and '{p.go.Name}'; look-ups take '{earlier.go.Name}'.");
                    problems++;
                }
                else first[p.ID] = p;
                if (p.go.GetComponent<BaseBuilding>() is { } b && b.prefabID != p.ID)
                {
                    Log.Warning($"Template database: '{p.go.Name}' is listed under id {p.ID} but its building carries id {b.prefabID}; saves will name it {b.prefabID}.");
                    problems++;
                }
            }
            return problems;
        }

        /// <summary>Installs a database (tests, scenes that build their templates in code).</summary>
        public static void Use(PrefabDB? db) => _instance = db;

        /// <summary>Appends (<paramref name="uid"/>, <paramref name="go"/>) unless an entry already holds <paramref name="go"/>.</summary>
        public void AddToDB(SceneObject go, int uid)
        {
            if (GetAsset(go) is not null) return;
            _prefabs.Add(new PrefabData(uid, go));
        }

        /// <summary>Adds under the lowest free id and returns that id, also when <paramref name="go"/> was already present.</summary>
        public int AddToDB(SceneObject go)
        {
            int id = ReturnUID();
            AddToDB(go, id);
            return id;
        }

        /// <summary>The smallest id from 1 that no entry with a template uses; -1 when all are taken.</summary>
        public int ReturnUID()
        {
            // Same answer as probing GetGO id by id, in one pass over the entries.
            var taken = new HashSet<int>();
            foreach (var p in _prefabs)
            {
                if (p is not null && p.go.Exists() && p.ID >= 1) taken.Add(p.ID);
            }
            for (int id = 1; id <= MaxID; id++)
            {
                if (!taken.Contains(id)) return id;
            }
            return -1;
        }

        public void RemoveFromDB(SceneObject go)
        {
            int i = _prefabs.FindIndex(p => p is not null && ReferenceEquals(p.go, go));
            if (i >= 0) _prefabs.RemoveAt(i);
        }

        public void ResetDB() => _prefabs.Clear();

        public bool Contains(int uid) => GetGO(uid) is not null;

        public SceneObject? GetGO(int prefabID)
        {
            foreach (var p in _prefabs)
            {
                if (p is not null && p.ID == prefabID && p.go.Exists()) return p.go;
            }
            return null;
        }

        public List<SceneObject> GetGOs(int prefabID)
        {
            var list = new List<SceneObject>();
            foreach (var p in _prefabs)
            {
                if (p is not null && p.ID == prefabID && p.go.Exists()) list.Add(p.go);
            }
            return list;
        }

        /// <summary>The first template whose building's kind is exactly <paramref name="type"/> (all bits equal).</summary>
        public SceneObject? GetGO(BuildingType type)
        {
            foreach (var p in _prefabs)
            {
                if (p?.go is { } go && go.GetComponent<BaseBuilding>() is { } b && b.buildingType == type) return b.SceneObject;
            }
            return null;
        }

        public PrefabData? GetAsset(SceneObject go)
        {
            foreach (var p in _prefabs)
            {
                if (p is not null && ReferenceEquals(p.go, go)) return p;
            }
            return null;
        }

        /// <summary>Takes each entry's id from its template's building, so the database follows the templates.</summary>
        public void UpdateIdsStash()
        {
            foreach (var p in _prefabs)
            {
                if (p?.go is { } go && go.Exists() && go.GetComponent<BaseBuilding>() is { } b) p.ID = b.prefabID;
            }
        }
    }
}
