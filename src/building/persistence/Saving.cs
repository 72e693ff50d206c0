using System.Numerics;
using Joistry.Core.PrefabDatabase;
using Platform;
using Platform.Serialization;

namespace Joistry.Core.Saving
{
    /// <summary>A scene component that contributes one record to the save file.</summary>
    public interface JYSavedItem
    {
        BaseJYSaveData Save();
    }

    [Serializable]
    public class BaseJYSaveData
    {
        public string GUID = "";

        public virtual void Load(BaseJYSaveData data) { }

        public virtual int priority => 100;
    }

    /// <summary>One building group of the save file. Loading rebuilds it as one new group.</summary>
    [Serializable]
    public class BuildingGroupSaveData : BaseJYSaveData
    {
        public List<BuildingSaveData> buildingsData = [];
        [NonSerialized] public BaseBuildingGroup? instanceGroup;

        private static Action<BaseBuilding>? _onBuildingLoaded;

        static BuildingGroupSaveData() => StaticState.Register("Joistry.BuildingGroupSaveData", static () =>
        {
            _onBuildingLoaded = null;
            initialBuildingAction = null;
        });

        /// <summary>When set, called with the scene object of each group's first loaded building (none when that
        /// record was skipped).</summary>
        public static Action<SceneObject?>? initialBuildingAction;

        /// <summary>Raised for every building rebuilt from a record.</summary>
        public static event Action<BaseBuilding>? OnBuildingLoadedEvent
        {
            add => EventField.Add(ref _onBuildingLoaded, value);
            remove => EventField.Remove(ref _onBuildingLoaded, value);
        }

        /// <summary>Rebuilds this record's group; <paramref name="data"/> takes no part.</summary>
        public override void Load(BaseJYSaveData data)
        {
            // How many pieces stand on each piece: the ground conditions of those will watch it, and its list of
            // watchers is made for them at once.
            var carried = new Dictionary<int, int>();
            foreach (var b in buildingsData)
            {
                if (b is not null && b.placedOnUID != -1) carried[b.placedOnUID] = carried.GetValueOrDefault(b.placedOnUID) + 1;
            }
            for (int i = 0; i < buildingsData.Count; i++)
            {
                var b = buildingsData[i];
                var built = b is null ? null : Rebuild(b, carried);
                if (i == 0) initialBuildingAction?.Invoke(built?.SceneObject);
            }
        }

        private BaseBuilding? Rebuild(BuildingSaveData b, Dictionary<int, int> carried)
        {
            var db = PrefabDB.instance;
            var template = db?.GetGO(b.prefabID);
            if (template is null || !template.Exists())
            {
                JYSavingManager.ReportMissingTemplate(b.prefabID, db is null);
                return null;
            }
            // Made at its saved pose, so nothing of the copy has to follow a move afterwards.
            var pos = (Vector3)(b.pos ?? new SerializeableVector3());
            var rot = SerializeableQuaternion.UnitOrIdentity(b.rot);
            var building = Component.Copy(template, pos, rot).GetComponent<BaseBuilding>();
            if (building is null) return null;
            if (instanceGroup is null || !instanceGroup.Exists())
            {
                instanceGroup = BaseBuildingGroup.CreateGroup(pos, building.buildingGroupType);
                if (instanceGroup is null) return null;
                instanceGroup.ExpectMembers(buildingsData.Count);
            }
            building.buildingGroup = instanceGroup;
            building.Transform.Position = pos;
            building.Transform.Rotation = rot;
            building.health = b.health;
            if (!building.Exists()) return null; // a saved health of 0 removes the piece again
            if (building.uid == -1) building.uid = b.uniqueID;
            if (carried.TryGetValue(building.uid, out int standing)) building.ExpectSupportWatchers(standing);
            // Pieces placed after this load must not take a number a loaded piece already has.
            if (building.uid >= BaseBuilding.globalCount) BaseBuilding.globalCount = building.uid + 1;

            foreach (var other in instanceGroup.buildings)
            {
                if (!other.Exists() || ReferenceEquals(other, building) || other.uid != b.placedOnUID) continue;
                building.SnappedTo = other.ReturnSocket(building.Transform.Position, building.buildingType);
                building.placedOn = other;
                break;
            }
            building.PlaceBuilding();

            // Marking sockets where members stand: the pairs among earlier members were marked when they loaded, and
            // the sockets under the new piece when it joined (the group tells its members, as when a piece is placed),
            // so only the new piece's own sockets are left.
            instanceGroup.HandleOccupiedSockets(building);
            _onBuildingLoaded?.Invoke(building);
            return building;
        }
    }

    [Serializable]
    public class BuildingSaveData
    {
        public SerializeableVector3 pos = new();
        public SerializeableQuaternion rot = new();
        public int health;
        public int prefabID;
        public int uniqueID;
        public int placedOnUID;

        private static Action<BuildingSaveData>? _onBuildingSaving;

        static BuildingSaveData() => StaticState.Register("Joistry.BuildingSaveData", static () => _onBuildingSaving = null);

        /// <summary>Raised by the filling constructor once the record is complete.</summary>
        public static event Action<BuildingSaveData>? OnBuildingSavingEvent
        {
            add => EventField.Add(ref _onBuildingSaving, value);
            remove => EventField.Remove(ref _onBuildingSaving, value);
        }

        public BuildingSaveData() { }

        public BuildingSaveData(Vector3 pos, Quaternion rot, int placedOnUID, int health, int prefabID, int uniqueID)
        {
            this.pos = pos;
            this.rot = rot;
            this.placedOnUID = placedOnUID;
            this.health = health;
            this.prefabID = prefabID;
            this.uniqueID = uniqueID;
            _onBuildingSaving?.Invoke(this);
        }
    }

    /// <summary>The record classes of the save file and their names in the stream. Only these are ever built
    /// when a file is read.</summary>
    internal static class JoistrySaveFormat
    {
        /// <summary>The library the save's class records name: this assembly, as a standard writer names it.</summary>
        public static readonly string Library = typeof(BaseJYSaveData).Assembly.FullName!;

        private static NrbfSerializer? _serializer;

        public static NrbfSerializer Serializer => _serializer ??= new NrbfSerializer(Map());

        public static NrbfTypeMap Map()
        {
            var map = new NrbfTypeMap(Library);
            AddVectors(map);
            map.Class<BaseJYSaveData>("Joistry.Core.Saving.BaseJYSaveData")
                .Member("GUID", d => d.GUID, (d, v) => d.GUID = v ?? "");
            map.Class<BuildingGroupSaveData>("Joistry.Core.Saving.BuildingGroupSaveData")
                .Member("buildingsData", g => g.buildingsData, (g, v) => g.buildingsData = v ?? [])
                .Inherits<BaseJYSaveData>();
            map.Class<BuildingSaveData>("Joistry.Core.Saving.BuildingSaveData")
                .Member("pos", b => b.pos, (b, v) => b.pos = v)
                .Member("rot", b => b.rot, (b, v) => b.rot = v)
                .Member("health", b => b.health, (b, v) => b.health = v)
                .Member("prefabID", b => b.prefabID, (b, v) => b.prefabID = v)
                .Member("uniqueID", b => b.uniqueID, (b, v) => b.uniqueID = v)
                .Member("placedOnUID", b => b.placedOnUID, (b, v) => b.placedOnUID = v);
            return map;
        }

        public static void AddVectors(NrbfTypeMap map)
        {
            map.Class<SerializeableVector3>("Joistry.Core.Saving.SerializeableVector3")
                .Member("x", v => v.x, (v, x) => v.x = x)
                .Member("y", v => v.y, (v, y) => v.y = y)
                .Member("z", v => v.z, (v, z) => v.z = z);
            map.Class<SerializeableQuaternion>("Joistry.Core.Saving.SerializeableQuaternion")
                .Member("x", v => v.x, (v, x) => v.x = x)
                .Member("y", v => v.y, (v, y) => v.y = y)
                .Member("z", v => v.z, (v, z) => v.z = z)
                .Member("w", v => v.w, (v, w) => v.w = w);
        }
    }

    /// <summary>
    /// Writes every building group of the open scene to one MS-NRBF file and rebuilds the groups from it.
    /// Frame thread only. Writes are crash-safe (<see cref="SafeFile"/>): an interrupted save leaves the previous
    /// file; a file that cannot be read is moved aside (never deleted) and reported.
    /// </summary>
    public static class JYSavingManager
    {
        public const string SavedLine = "--- Joistry Succesfully Saved data! ---";
        public const string LoadedLine = "--- Joistry Succesfully Loaded data ---";
        public const string MissingLine = "--- Joistry : File path does not exist. Loading FAILED. ---";
        public const string CorruptLine = "--- Joistry : Saving file is corrupted, Removing saving file ---/n";

        /// <summary>File extension without the dot.</summary>
        public static string fileFormat = "bin";

        private static Action? _onSavingComplete;
        private static Action? _onLoadingComplete;
        private static bool _renderVisualSave;

        static JYSavingManager() => StaticState.Register("Joistry.JYSavingManager", static () =>
        {
            IsLoading = false;
            _onSavingComplete = null;
            _onLoadingComplete = null;
            _renderVisualSave = false;
            fileFormat = "bin";
            _subfolder = "";
            WriteStreamWrapper = null;
            _missingReported.Clear();
        });

        /// <summary>Saving and loading happen only while this is on (the settings' switch).</summary>
        public static bool enabled
        {
            get => JYSettings.instance.JYSavingEnabled;
            set => JYSettings.instance.JYSavingEnabled = value;
        }

        /// <summary>The base name, followed by a space and the loaded scene's name when one file per scene is
        /// kept. Writing sets the base name.</summary>
        public static string fileName
        {
            get
            {
                var s = JYSettings.instance;
                return s.JYSavingUniqueSceneSave ? s.JYSavingFileName + " " + SceneName : s.JYSavingFileName;
            }
            set => JYSettings.instance.JYSavingFileName = value;
        }

        private static string SceneName => Runtime.HasCurrent ? Runtime.Current.ActiveScene.Name : "";

        /// <summary>The folder the settings choose (data or persistent), without <see cref="subfolder"/>.</summary>
        public static string rootFolderPath => JYSettings.instance.JYSavingPathType == SavingPathType.Data
            ? Application.DataFolder
            : Application.PersistentDataFolder;

        private static string _subfolder = "";

        /// <summary>A folder inside <see cref="rootFolderPath"/> that holds the save files instead of it (the level
        /// editor keeps its levels apart from the game's saves); empty for the root folder itself.</summary>
        public static string subfolder
        {
            get => _subfolder;
            set => _subfolder = value ?? "";
        }

        /// <summary>The folder that holds the save files.</summary>
        public static string folderPath => _subfolder.Length == 0 ? rootFolderPath : rootFolderPath + "/" + _subfolder;

        public static string dataPath => folderPath + "/" + fileName + "." + fileFormat;

        /// <summary>True while a file is being read; groups hold their mesh merging back meanwhile.</summary>
        public static bool IsLoading { get; private set; }

        public static event Action? OnSavingProcessComplete
        {
            add => EventField.Add(ref _onSavingComplete, value);
            remove => EventField.Remove(ref _onSavingComplete, value);
        }

        public static event Action? OnLoadingProcessComplete
        {
            add => EventField.Add(ref _onLoadingComplete, value);
            remove => EventField.Remove(ref _onLoadingComplete, value);
        }

        /// <summary>Tests only: wraps the stream the save is written through (to make writes fail).</summary>
        internal static Func<Stream, Stream>? WriteStreamWrapper { get; set; }

        // ---- saving ----

        /// <summary>Writes the current scene's groups. A failure of the write reaches the caller, raises no event
        /// and leaves the previous file as it was.</summary>
        public static void Save()
        {
            if (!enabled) return;
            var path = CheckedPath();
            if (path is null) return;
            SafeFile.Write(path, file =>
            {
                var stream = WriteStreamWrapper is { } wrap ? wrap(file) : file;
                Serialize(stream);
                stream.Flush();
            });
            // Only once the new file has replaced the old one: a failed flush or replace is no success.
            Log.Info(SavedLine);
            _onSavingComplete?.Invoke();
        }

        /// <summary>Writes the current scene's records to <paramref name="stream"/> and returns it, left open.</summary>
        public static Stream Serialize(Stream stream) => Serialize(stream, out _);

        public static Stream Serialize(Stream stream, out BaseJYSaveData[] data)
        {
            data = [.. ReturnSaveData()];
            JoistrySaveFormat.Serializer.Write(stream, data);
            return stream;
        }

        /// <summary>One record per saved item on an active object of the loaded scenes, in scene order, ordered
        /// by priority (stable).</summary>
        public static List<BaseJYSaveData> ReturnSaveData()
        {
            var list = new List<BaseJYSaveData>();
            if (!Runtime.HasCurrent) return list;
            var seen = new HashSet<JYSavedItem>(ReferenceEqualityComparer.Instance);
            foreach (var scene in Runtime.Current.LoadedScenes)
            {
                var objects = scene.Objects;
                for (int k = 0; k < objects.Count; k++)
                {
                    var o = objects[k];
                    if (!o.ActiveInHierarchy) continue;
                    // Indexed: a foreach through the list interface makes an enumerator per object of the scene.
                    var comps = o.Components;
                    for (int i = 0; i < comps.Count; i++)
                    {
                        var c = comps[i];
                        if (c is not JYSavedItem item || c.IsDestroyed || !seen.Add(item)) continue;
                        var record = item.Save();
                        if (record is not null) list.Add(record);
                    }
                }
            }
            // List.Sort is not stable; the records keep their collection order among equal priorities.
            return [.. list.OrderBy(r => r.priority)];
        }

        // ---- loading ----

        /// <summary>Reads the file and rebuilds its groups. A missing file still raises the completion event; a
        /// damaged one is moved aside and raises none.</summary>
        public static void Load()
        {
            if (!enabled) return;
            var path = CheckedPath();
            if (path is null) return;
            if (!File.Exists(path))
            {
                Log.Warning(MissingLine);
                _onLoadingComplete?.Invoke();
                return;
            }
            IsLoading = true;
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                IsLoading = false;
                Log.Error($"--- Joistry : The save file {path} could not be opened: {e.Message} ---");
                // The next save must not replace a file nobody could read; it is kept beside it instead.
                SetAside(path, "unreadable");
                return;
            }
            try
            {
                LoadExternalData(stream);
                Log.Info(LoadedLine); // still loading when the line is written; cleared before the event
            }
            catch (NrbfFormatException e)
            {
                stream.Dispose();
                Log.Error(CorruptLine + e.Message);
                SetAside(path, "corrupt");
                return;
            }
            finally
            {
                stream.Dispose();
                IsLoading = false;
            }
            _onLoadingComplete?.Invoke();
        }

        /// <summary>Rebuilds the groups of one stream, in array order, and closes it. Damaged content throws
        /// <see cref="NrbfFormatException"/>.</summary>
        public static void LoadExternalData(Stream stream)
        {
            BaseJYSaveData?[] records;
            using (stream) records = Read(stream);
            _missingReported.Clear();
            foreach (var r in records) r?.Load(r);
        }

        /// <summary>The records of one stream, or none when it does not hold an array of save records.</summary>
        public static BaseJYSaveData?[]? DeserializeStream(Stream stream)
        {
            try { return Read(stream); }
            catch (NrbfFormatException) { return null; }
        }

        // Template ids already reported as missing during this load: one line each, not one per piece.
        private static readonly HashSet<int> _missingReported = [];

        internal static void ReportMissingTemplate(int prefabID, bool noDatabase)
        {
            if (noDatabase)
            {
                if (_missingReported.Add(int.MinValue))
                    Log.Error($"--- Joistry : There is no template database ({PrefabDB.fileName}); saved pieces cannot be rebuilt. ---");
                return;
            }
            if (_missingReported.Add(prefabID))
                Log.Warning($"--- Joistry : No template with id {prefabID} in the template database; its pieces were skipped. ---");
        }

        private static BaseJYSaveData?[] Read(Stream stream) => JoistrySaveFormat.Serializer.Read<BaseJYSaveData?[]>(stream);

        /// <summary>Destroys, at the end of the frame, every active object that carries a saved item.</summary>
        public static void DestoryDataOnCurrentScene()
        {
            if (!Runtime.HasCurrent) return;
            foreach (var scene in Runtime.Current.LoadedScenes)
            {
                foreach (var o in scene.Objects.ToArray())
                {
                    if (!o.ActiveInHierarchy) continue;
                    foreach (var c in o.Components)
                    {
                        if (c is JYSavedItem && !c.IsDestroyed) { Component.Destroy(o); break; }
                    }
                }
            }
        }

        // ---- design-time preview ----

        public static bool renderVisualSave
        {
            get => _renderVisualSave;
            set
            {
                _renderVisualSave = value;
                foreach (var d in Component.FindAll<SaveDrawer>(includeInactive: true))
                {
                    if (d.SceneObject.Exists()) Component.DestroyNow(d.SceneObject);
                }
                if (!value) return;
                var path = CheckedPath();
                if (path is null || !File.Exists(path)) { Log.Warning(MissingLine); return; }
                var drawer = new SceneObject("Save Drawer").AddComponent<SaveDrawer>();
                BaseJYSaveData?[]? records;
                using (var fs = File.OpenRead(path)) records = DeserializeStream(fs);
                if (records is null) { Log.Error(CorruptLine + path); return; }
                if (!drawer.Exists()) return;
                drawer.DrawSave([.. records.OfType<BuildingGroupSaveData>()]);
            }
        }

        // ---- files ----

        /// <summary>The save's path, or none (with an error line) when the name would leave the save folder.</summary>
        private static string? CheckedPath()
        {
            var folder = Path.GetFullPath(folderPath);
            var path = dataPath;
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"--- Joistry : '{fileName}' is not a usable save name: {e.Message} ---");
                return null;
            }
            var inside = Path.GetRelativePath(folder, full);
            if (inside.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(inside) || fileName.Contains('\0'))
            {
                Log.Error($"--- Joistry : The save name '{fileName}' points outside the save folder; nothing was read or written. ---");
                return null;
            }
            return full;
        }

        /// <summary>Moves a save that could not be read beside itself with a timestamp, never over an earlier one.</summary>
        private static void SetAside(string path, string label)
        {
            if (!File.Exists(path)) return;
            if (SafeFile.SetAside(path, label, out var error) is { } aside)
                Log.Warning($"--- Joistry : The save file was kept as {aside} ---");
            else
                Log.Error($"--- Joistry : The save file {path} could not be moved aside ({error}); it was left in place. ---");
        }
    }

    /// <summary>Design-time preview of a save file: copies of each record's template at the saved pose. While
    /// the game runs it only keeps the records and removes its own object.</summary>
    public sealed class SaveDrawer : Component
    {
        [NonSerialized] public List<BuildingGroupSaveData> groupSavingData = [];

        // There is no editing mode outside the running game here, so a drawer never stays in the scene.
        protected override void OnCreate() => Destroy(SceneObject);

        public void DrawSave(List<BuildingGroupSaveData> data)
        {
            groupSavingData = data;
        }
    }
}
