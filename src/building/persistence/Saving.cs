using Platform;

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

    [Serializable]
    public class BuildingGroupSaveData : BaseJYSaveData
    {
        public List<BuildingSaveData> buildingsData = [];
        [NonSerialized] public BaseBuildingGroup? instanceGroup;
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

        public BuildingSaveData(System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, int placedOnUID, int health, int prefabID, int uniqueID)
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

    /// <summary>
    /// The save manager. Built so far: the loading flag and the completion events that groups rely on
    /// (groups hold their mesh merging back while a file loads and merge once it has finished).
    /// </summary>
    public static class JYSavingManager
    {
        private static Action? _onSavingComplete;
        private static Action? _onLoadingComplete;

        static JYSavingManager() => StaticState.Register("Joistry.JYSavingManager", static () =>
        {
            IsLoading = false;
            _onSavingComplete = null;
            _onLoadingComplete = null;
        });

        /// <summary>True while a save file is being read.</summary>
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

        /// <summary>Marks the start of reading a file.</summary>
        internal static void BeginLoading() => IsLoading = true;

        /// <summary>Clears the flag and, for a load that finished (or found no file), raises the completion event.</summary>
        internal static void EndLoading(bool completed)
        {
            IsLoading = false;
            if (completed) _onLoadingComplete?.Invoke();
        }

        internal static void SavingCompleted() => _onSavingComplete?.Invoke();
    }
}
