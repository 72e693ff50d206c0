using Platform;

namespace Joistry
{
    public enum SavingPathType { Persistent = 0, Data = 1 }

    public enum JYAOIMethod { PerGroup = 0, PerBuilding = 1 }

    public enum JYSettingCategories
    {
        Saving = 0, General = 1, Conditions = 2, Sockets = 3, Blueprints = 4, Utilities = 5,
        Templates = 6, Prefabs = 7, Physics = 8, Threading = 9, Batching = 10, AOI = 11,
    }

    /// <summary>The library's settings asset ("JoistrySettings"). A missing resource is not an error: the
    /// defaults apply. Loaded once and kept; run-time changes hold for the rest of the process.</summary>
    public sealed class JYSettings
    {
        public const string fileName = "JoistrySettings";

        public bool JYSavingEnabled = true;
        public bool JYSavingUniqueSceneSave = true;
        public SavingPathType JYSavingPathType = SavingPathType.Persistent;
        public string JYSavingFileName = "JoistryData";
        public bool JYThreadingEnabled = true;
        public bool JYBatchingEnabled = true;
        public int JYBatchingLODLevels = 3;
        public JYAOIMethod JYAOICalculationMethod = JYAOIMethod.PerGroup;

        private static JYSettings? _instance;

        static JYSettings() => StaticState.Register("Joistry.JYSettings", static () => _instance = null);

        public static JYSettings instance => _instance ??= JoistryResources.Load<JYSettings>(fileName) ?? new JYSettings();

        /// <summary>Installs an instance (tests, tools).</summary>
        internal static void Use(JYSettings settings) => _instance = settings;
    }
}
