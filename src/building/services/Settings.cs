/*
 * Holds the library's run-time options in one shared, lazily created object and describes them for
 * a settings panel. Other code reads the fields through the static instance, so a changed field
 * takes effect at its next read. Separately, attributes on those fields carry a category, name and
 * tooltip, and reflection over the settings type gathers them into a cached list of categories.
 * That list holds field descriptors, not values, so a panel must pair each one with a settings
 * instance to read or write it.
 */
using Platform;

namespace Joistry
{
    public enum SavingPathType { Persistent = 0, Data = 1 }

    /// <summary>
    /// PerGroup lets a group target test its bounding sphere and drop repeated results. PerBuilding
    /// makes that test return true and turns the duplicate filter off, so each pass reaches the
    /// group, which gets the finder's position and radius.
    /// </summary>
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

        [JYSetting(JYSettingCategories.Saving, "Saving enabled", "Save and load placed buildings.")]
        public bool JYSavingEnabled = true;
        [JYSetting(JYSettingCategories.Saving, "One file per scene", "Append the scene's name to the save file's name.")]
        public bool JYSavingUniqueSceneSave = true;
        [JYSetting(JYSettingCategories.Saving, "Save folder")]
        public SavingPathType JYSavingPathType = SavingPathType.Persistent;
        [JYSetting(JYSettingCategories.Saving, "Save file name")]
        public string JYSavingFileName = "JoistryData";
        /// <summary>
        /// Combined with ThreadManager's own switch: if either is off, worker tasks go to the frame
        /// queue instead.
        /// </summary>
        [JYSetting(JYSettingCategories.Threading, "Worker thread", "Run area-of-interest work off the frame thread.")]
        public bool JYThreadingEnabled = true;
        [JYSetting(JYSettingCategories.Batching, "Merge meshes", "Groups draw their members as merged meshes.")]
        public bool JYBatchingEnabled = true;
        [JYSetting(JYSettingCategories.Batching, "Detail levels")]
        public int JYBatchingLODLevels = 3;
        [JYSetting(JYSettingCategories.AOI, "Area-of-interest method", "Switch whole groups, or each building by its own distance.")]
        public JYAOIMethod JYAOICalculationMethod = JYAOIMethod.PerGroup;

        private static JYSettings? _instance;

        /// <summary>
        /// The reset drops the instance, so the next read loads the resource again and run-time
        /// changes are lost.
        /// </summary>
        static JYSettings() => StaticState.Register("Joistry.JYSettings", static () => _instance = null);

        public static JYSettings instance => _instance ??= JoistryResources.Load<JYSettings>(fileName) ?? new JYSettings();

        /// <summary>Installs an instance (tests, tools).</summary>
        internal static void Use(JYSettings settings) => _instance = settings;
    }

    /// <summary>A label with an optional tooltip, for a settings panel.</summary>
    public sealed record JYSettingContent(string text, string tooltip);

    /// <summary>Display metadata of one settings field; the running system does not read it.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class JYSettingAttribute : Attribute
    {
        public JYSettingCategories category;
        public string name;
        public string desc;
        private JYSettingContent? _content;

        public JYSettingAttribute(JYSettingCategories category, string name) : this(category, name, "") { }

        public JYSettingAttribute(JYSettingCategories category, string name, string desc)
        {
            this.category = category;
            this.name = name;
            this.desc = desc;
        }

        public JYSettingContent content => _content ??= new JYSettingContent(name, string.IsNullOrEmpty(desc) ? "" : desc);

        public object? Draw(object instance) => null;

        /// <summary>
        /// Looks only one level up: with A : B : C, CheckType(A, B) is true but CheckType(A, C) is
        /// false. Interfaces a type implements do not count.
        /// </summary>
        public static bool CheckType(Type type, Type target) => type == target || type.BaseType == target;
    }

    /// <summary>One category of the settings panel, with its attributes and fields in declaration order.</summary>
    public sealed class JYSettingCategory
    {
        public bool show;
        public JYSettingCategories type;
        public List<JYSettingAttribute> attributes = [];
        public List<System.Reflection.FieldInfo> fields = [];

        /// <summary>
        /// Depends only on the settings type, so replacing the settings instance does not make it
        /// stale.
        /// </summary>
        private static List<JYSettingCategory>? _categories;

        public static List<JYSettingCategory> categories => _categories ??= Build();

        private static List<JYSettingCategory> Build()
        {
            var list = new List<JYSettingCategory>();
            foreach (var f in typeof(JYSettings).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                if (f.GetCustomAttributes(typeof(JYSettingAttribute), false).FirstOrDefault() is not JYSettingAttribute a) continue;
                // A category is created by its first field and reused after that: JYSavingEnabled
                // creates Saving, and the other three saving fields join it.
                var cat = list.FirstOrDefault(c => c.type == a.category);
                if (cat is null) { cat = new JYSettingCategory { type = a.category }; list.Add(cat); }
                // Both lists grow together, so attributes[i] describes fields[i]; keep them in
                // step.
                cat.attributes.Add(a);
                cat.fields.Add(f);
            }
            return list;
        }

        /// <summary>
        /// Null for a category that no field uses, such as Sockets.
        /// </summary>
        public static JYSettingCategory? GetCategory(JYSettingCategories category) => categories.FirstOrDefault(c => c.type == category);
    }
}
