using Joistry.Core.Saving;
using Joistry.Core.Threading;
using Platform;

namespace Joistry.Core.Manager
{
    /// <summary>
    /// Ties the building library to the application's life: starts the worker when created, drains the frame
    /// queue every frame, loads the save when it first runs and when the scene of build index 0 has loaded, saves
    /// on pause and at quit and then runs the registered quit actions. One per scene; made on first use of
    /// <see cref="instance"/> when the scene carries none.
    /// </summary>
    public sealed class JYCallbacksManager : Component
    {
        public const string ProjectName = "Joistry";
        public const string ObjectName = "JoistryCallbacksManager";

        private static JYCallbacksManager? _instance;
        // The scene the save was last loaded into: a scene is never loaded into twice (its first run and its
        // scene-loaded moment both ask for it when the manager comes with the scene of index 0).
        private static Scene? _loadedInto;

        [NonSerialized] public List<Action> OnApplicationQuitActions = [];

        static JYCallbacksManager() => StaticState.Register("Joistry.JYCallbacksManager", static () =>
        {
            _instance = null;
            _loadedInto = null;
        });

        public static string ProjectPath => "";

        public static JYCallbacksManager instance
        {
            get
            {
                if (!_instance.Exists()) CreateAndInitialize();
                return _instance!;
            }
        }

        /// <summary>Takes the scene's manager, or makes one on a new object named "JoistryCallbacksManager".</summary>
        public static void CreateAndInitialize()
        {
            if (_instance.Exists()) return;
            var existing = FindAny<JYCallbacksManager>(includeInactive: true);
            if (existing.Exists() && !existing.IsDestroyed) { _instance = existing; return; }
            new SceneObject(ObjectName).AddComponent<JYCallbacksManager>();
        }

        /// <summary>Keeps one entry per distinct action, in registration order.</summary>
        public void AddApplicationQuitAction(Action action)
        {
            if (action is null || OnApplicationQuitActions.Contains(action)) return;
            OnApplicationQuitActions.Add(action);
        }

        public void SaveGame()
        {
            JYSavingManager.Save();
            RunQuitActions();
        }

        public void LoadGame() => JYSavingManager.Load();

        protected override void OnCreate()
        {
            _instance = this;
            ThreadManager.StartThread();
        }

        protected override void OnFirstRun() => LoadOnce();

        protected override void OnFrame() => ThreadManager.EngineThread();

        protected override void OnApplicationPause(bool paused)
        {
            if (!paused) return;
            SaveReported();
            RunQuitActions();
        }

        protected override void OnApplicationQuit()
        {
            ThreadManager.StopThread();
            SaveReported();
            RunQuitActions();
        }

        protected override void OnSceneLoaded(int buildIndex)
        {
            if (buildIndex == 0) LoadOnce();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        private static void LoadOnce()
        {
            var scene = Runtime.Current.ActiveScene;
            if (ReferenceEquals(_loadedInto, scene)) return;
            _loadedInto = scene;
            JYSavingManager.Load();
        }

        /// <summary>A failed save at pause or quit is reported; the quit actions still run.</summary>
        private static void SaveReported()
        {
            try { JYSavingManager.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Platform.Serialization.NrbfFormatException)
            {
                Log.Error($"--- Joistry : Saving FAILED, the previous save file was kept: {e.Message} ---");
            }
        }

        private void RunQuitActions()
        {
            foreach (var a in OnApplicationQuitActions.ToArray())
            {
                try { a(); }
                catch (Exception e) { Log.Error($"A quit action of the building library failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
    }
}
