using System.Numerics;
using Joistry.Core.Saving;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.UI;

namespace Joistry.Demo
{
    /// <summary>
    /// The level editor's free camera and its size read-out. The camera flies where it looks (keyboard axes,
    /// left shift doubles the speed) and turns while the right mouse button is held, once a save was created or
    /// loaded. The read-out is the size of the serialised save data, measured after every placement, removal and load.
    /// </summary>
    public class LevelEditorController : Component
    {
        public const string ReadoutPrefix = "current level save bytes : ";

        private static bool _canMove;

        static LevelEditorController() => StaticState.Register("Joistry.Demo.LevelEditorController", static () => _canMove = false);

        /// <summary>The camera may fly; set by creating or loading a save, for the rest of the run.</summary>
        public static bool canMove { get => _canMove; set => _canMove = value; }

        public float normalspeed = 10f;
        public float sensitivity = 2f;
        public float yaw;
        public float pitch;
        public long lastCheckedSaveBytesLength;

        /// <summary>Off while the editor walks instead (the read-out stays).</summary>
        public bool flying = true;

        [NonSerialized] private bool _subscribed;

        public float speed => normalspeed * (MobileInput.GetKey(Key.LeftShift) ? 2f : 1f);

        protected override void OnFirstRun()
        {
            JYSavingManager.OnLoadingProcessComplete += ReadNewLength;
            _subscribed = true;
        }

        protected override void OnFrame()
        {
            // Not while the panel is open again for another save (typing a name must not fly).
            if (!canMove || !flying || LevelEditorUI.instance is { isEditing: false }) return;
            var t = Transform;
            var v = t.Forward * MobileInput.GetAxis("Vertical") * speed + t.Right * MobileInput.GetAxis("Horizontal") * speed;
            t.Position += v * Time.Delta;
            if (!MobileInput.GetMouseButton(1)) return;
            yaw = (yaw + MobileInput.GetAxisRaw("Mouse X") * sensitivity) % 360f;
            pitch = Math.Clamp(pitch - MobileInput.GetAxisRaw("Mouse Y") * sensitivity, -85f, 85f);
            t.EulerAngles = new Vector3(pitch, yaw, 0);
        }

        protected override void OnGui() => Gui.LayoutLabel(ReadoutPrefix + lastCheckedSaveBytesLength.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void ReadNewLength()
        {
            using var stream = new MemoryStream();
            JYSavingManager.Serialize(stream);
            lastCheckedSaveBytesLength = stream.Length;
        }

        // A controller of an unloaded scene must not keep measuring for the next one.
        protected override void OnDestroyed()
        {
            if (_subscribed) JYSavingManager.OnLoadingProcessComplete -= ReadNewLength;
            _subscribed = false;
        }
    }

    /// <summary>
    /// The level editor's placer: after each placement and removal it re-measures the read-out and, while a save
    /// is open, writes it, so no edit is lost when the program ends. A right click removes; dragging with the
    /// right button held only looks around. Keys 1-9 pick the numbered catalogue item, R turns it, Escape drops it (and
    /// with nothing in hand saves and goes back to the save list).
    /// </summary>
    public class LevelEditorBuildingPlacer : BuildingPlacer
    {
        /// <summary>Pointer travel in pixels below which a right press and release counts as a click.</summary>
        public const float ClickSlop = 6f;

        public LevelEditorController? controller;

        /// <summary>Write the open save after every edit.</summary>
        public bool saveAfterEachEdit = true;

        [NonSerialized] private float _rightDrag;
        [NonSerialized] private bool _saveDue;

        public override bool isDestroyButtonPressed => MobileInput.GetMouseButtonUp(1) && _rightDrag < ClickSlop;

        public override void PlaceBuilding()
        {
            bool holding = currentBuilding.Exists();
            base.PlaceBuilding();
            if (holding) Edited();
            else if (controller.Exists()) controller!.ReadNewLength();
        }

        public override void DestroyBuilding(BaseBuilding building, RayHit hit)
        {
            base.DestroyBuilding(building, hit);
            Edited();
        }

        private void Edited()
        {
            if (controller.Exists()) controller!.ReadNewLength();
            // Written next frame: a removed piece and its emptied group are gone only at the end of this one.
            _saveDue = saveAfterEachEdit;
        }

        public override bool isRotatingRight => base.isRotatingRight || MobileInput.GetKeyDown(Key.R);

        protected override void OnFrame()
        {
            // Measured every frame, whatever the ray meets, so a drag that ends over a piece is still a drag.
            if (MobileInput.GetMouseButtonDown(1)) _rightDrag = 0;
            if (MobileInput.GetMouseButton(1) || MobileInput.GetMouseButtonDown(1)) _rightDrag += Runtime.Current.Input.PointerDelta.Length();
            if (LevelEditorUI.instance is { isEditing: true })
            {
                for (int n = 1; n <= 9; n++)
                {
                    if (MobileInput.GetKeyDown(Key.Alpha0 + n)) SelectCatalogueItem(n);
                }
                if (MobileInput.GetKeyDown(Key.Escape))
                {
                    if (currentBuilding.Exists()) ResetShop();
                    else LevelEditorUI.instance!.ReopenPanel();
                }
            }
            if (_saveDue)
            {
                _saveDue = false;
                if (JYSavingManager.enabled && LevelEditorUI.instance is { isEditing: true } ui)
                {
                    ui.TrySave();
                    if (controller.Exists()) controller!.ReadNewLength();
                }
            }
            base.OnFrame();
        }
    }

    /// <summary>
    /// The level editor's panel: lists every save file in the save folder and its subfolders, creates a named save
    /// or loads a listed one, then hides itself and frees the camera. Saving is off until the user chooses. Names
    /// typed for a new save are checked before they become a file name; nothing is written outside the save folder.
    /// The save settings of the rest of the game are put back when the editor's scene goes away.
    /// </summary>
    public class LevelEditorUI : Component
    {
        public const int MaxNameLength = 64;

        private static LevelEditorUI? _instance;

        static LevelEditorUI() => StaticState.Register("Joistry.Demo.LevelEditorUI", static () => _instance = null);

        public static LevelEditorUI? instance => _instance;

        public SceneObject? saveSlotPrefab;
        public Transform? saveSlotsParent;
        public UiTextInput? slotCreationText;
        public UiCanvasGroup? mainCanvasGroup;
        public UiCanvasGroup? CreateSaveGroup;

        /// <summary>Where the panel says why a name was refused or what went wrong.</summary>
        public UiText? messageText;

        /// <summary>The question asked before a row's file is deleted, and its text.</summary>
        public UiCanvasGroup? confirmDeleteGroup;
        public UiText? confirmDeleteText;

        [NonSerialized] private LevelEditorSaveSlot? _pendingDelete;
        [NonSerialized] private (bool Enabled, string FileName, bool Unique, string Subfolder)? _gameSaveSettings;

        /// <summary>The subfolder of the save folder that holds the editor's levels, apart from the game's saves.</summary>
        public const string LevelsFolderName = "Levels";

        /// <summary>The folder the editor lists, creates, loads and deletes saves in.</summary>
        public static string levelsFolder => Path.Combine(JYSavingManager.rootFolderPath, LevelsFolderName);

        /// <summary>A save was created or loaded: saving is on, under that save's name.</summary>
        public bool isEditing { get; private set; }

        /// <summary>The save being edited, relative to the levels folder without extension; empty while choosing.</summary>
        public string currentSave { get; private set; } = "";

        public LevelEditorSaveSlot? pendingDelete => _pendingDelete;

        protected override void OnCreate()
        {
            _instance = this;
            var s = JYSettings.instance;
            _gameSaveSettings = (s.JYSavingEnabled, s.JYSavingFileName, s.JYSavingUniqueSceneSave, JYSavingManager.subfolder);
            // The editor names its files itself: no scene suffix, and in its own folder, so the game's saves are
            // never listed, overwritten or deleted from here.
            s.JYSavingUniqueSceneSave = false;
            JYSavingManager.subfolder = LevelsFolderName;
            try { Directory.CreateDirectory(levelsFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The levels folder {levelsFolder} could not be created: {e.Message}", this);
            }
            JYSavingManager.enabled = false;
            if (confirmDeleteGroup.Exists()) ManageGroup(confirmDeleteGroup, false);
            FetchLevels();
        }

        protected override void OnDestroyed()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
            if (_gameSaveSettings is { } g)
            {
                var s = JYSettings.instance;
                s.JYSavingEnabled = g.Enabled;
                s.JYSavingFileName = g.FileName;
                s.JYSavingUniqueSceneSave = g.Unique;
                JYSavingManager.subfolder = g.Subfolder;
                _gameSaveSettings = null;
            }
        }

        protected override void OnApplicationQuit()
        {
            if (isEditing && JYSavingManager.enabled) TrySave();
        }

        /// <summary>Writes the open level; false, with the reason on the panel, when the file could not be written.</summary>
        public bool TrySave()
        {
            try
            {
                JYSavingManager.Save();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"The level could not be saved: {e.Message}");
                return false;
            }
        }

        public virtual string[] GetLevels()
        {
            var folder = levelsFolder;
            if (!Directory.Exists(folder)) return [];
            try
            {
                return Directory.GetFiles(folder, "*." + JYSavingManager.fileFormat, SearchOption.AllDirectories);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The save folder could not be listed: {e.Message}", this);
                return [];
            }
        }

        public virtual void FetchLevels()
        {
            foreach (var row in LevelEditorSaveSlot.slots.ToArray())
            {
                if (row.Exists()) Destroy(row.SceneObject);
            }
            LevelEditorSaveSlot.slots.Clear();
            if (!saveSlotPrefab.Exists() || !saveSlotsParent.Exists()) return;
            foreach (var path in GetLevels())
            {
                LevelEditorSaveSlot.CreateInstance(saveSlotsParent!, saveSlotPrefab!, Path.GetFileNameWithoutExtension(path), path);
            }
        }

        public virtual void CreateSave()
        {
            if (!slotCreationText.Exists()) return;
            var typed = slotCreationText!.Text;
            if (typed.Length == 0) return;
            if (!IsValidSaveName(typed, out var name, out var problem))
            {
                Say(problem);
                return;
            }
            if (File.Exists(Path.Combine(levelsFolder, name + "." + JYSavingManager.fileFormat)))
            {
                Say($"A save named \"{name}\" exists already: load it from the list, or choose another name.");
                return;
            }
            Open(name);
            if (!TrySave())
            {
                JYSavingManager.enabled = false;
                isEditing = false;
                currentSave = "";
                return;
            }
            EnterEditing();
        }

        public virtual void LoadSave(LevelEditorSaveSlot? slot)
        {
            if (slot is null) return;
            // By the row's own path, so a save in a subfolder loads too.
            var relative = RelativeSaveName(slot.savePath);
            if (relative is null)
            {
                Say("That save is not inside the levels folder.");
                return;
            }
            Open(relative);
            try
            {
                JYSavingManager.Load();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"The save could not be read: {e.Message}");
            }
            EnterEditing();
        }

        private void Open(string name)
        {
            JYSavingManager.enabled = true;
            JYSavingManager.fileName = name;
            currentSave = name;
            isEditing = true;
        }

        private void EnterEditing()
        {
            Say("");
            // A new save shows its size at once, not only after the first edit.
            if (FindAny<LevelEditorController>() is { } controller) controller.ReadNewLength();
            LevelEditorController.canMove = true;
            ManageGroup(CreateSaveGroup, false);
            ManageGroup(mainCanvasGroup, false);
        }

        /// <summary>The file name of <paramref name="path"/> relative to the levels folder, without extension and with
        /// '/' between folders; none when it lies outside the folder.</summary>
        public static string? RelativeSaveName(string? path)
        {
            if (string.IsNullOrEmpty(path)) return null;
            var folder = Path.GetFullPath(levelsFolder);
            var full = Path.GetFullPath(path);
            var rel = Path.GetRelativePath(folder, full);
            if (rel == "." || rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
            var ext = "." + JYSavingManager.fileFormat;
            if (rel.EndsWith(ext, StringComparison.Ordinal)) rel = rel[..^ext.Length];
            return rel.Replace(Path.DirectorySeparatorChar, '/');
        }

        /// <summary>
        /// Whether a typed name may become a save file's name: not empty once trimmed, at most
        /// <see cref="MaxNameLength"/> characters, no folder separators, no "..", no drive or rooted path, no
        /// control characters. <paramref name="name"/> is the trimmed name.
        /// </summary>
        public static bool IsValidSaveName(string? typed, out string name, out string problem)
        {
            name = (typed ?? "").Trim();
            problem = "";
            if (name.Length == 0) problem = "Type a name for the save.";
            else if (name.Length > MaxNameLength) problem = $"The name is too long: at most {MaxNameLength} characters.";
            else if (name.Any(char.IsControl)) problem = "The name may not contain control characters.";
            else if (name.Contains('/') || name.Contains('\\')) problem = "The name may not contain / or \\.";
            else if (name.Contains("..", StringComparison.Ordinal)) problem = "The name may not contain \"..\".";
            else if (Path.IsPathRooted(name) || name.Length >= 2 && name[1] == ':') problem = "The name may not be a drive or a path.";
            return problem.Length == 0;
        }

        /// <summary>Asks before <paramref name="slot"/>'s file is deleted; without a question panel it deletes at once.</summary>
        public void AskDelete(LevelEditorSaveSlot slot)
        {
            if (!confirmDeleteGroup.Exists())
            {
                slot.DeleteNow();
                return;
            }
            _pendingDelete = slot;
            if (confirmDeleteText.Exists())
                confirmDeleteText!.Text = $"Delete the save \"{(slot.saveText.Exists() ? slot.saveText!.Text : "")}\"? This cannot be undone.";
            ManageGroup(confirmDeleteGroup, true);
        }

        public void ConfirmDelete()
        {
            var slot = _pendingDelete;
            _pendingDelete = null;
            ManageGroup(confirmDeleteGroup, false);
            if (slot.Exists()) slot!.DeleteNow();
        }

        public void CancelDelete()
        {
            _pendingDelete = null;
            ManageGroup(confirmDeleteGroup, false);
        }

        /// <summary>Saves and closes the open level and shows the save list again, so another one can be created or
        /// loaded; the closed level's pieces leave the scene so they do not end up in the next save.</summary>
        public void ReopenPanel()
        {
            if (!isEditing) return;
            if (FindAny<EditorViewSwitch>() is { isWalking: true } view) view.Toggle();
            // Nothing is cleared when the level could not be written.
            if (!TrySave()) return;
            foreach (var placer in FindAll<BuildingPlacer>())
            {
                placer.ResetShop();
                placer.history.Clear();
            }
            JYSavingManager.DestoryDataOnCurrentScene();
            isEditing = false;
            currentSave = "";
            JYSavingManager.enabled = false;
            if (slotCreationText.Exists()) slotCreationText!.Text = "";
            FetchLevels();
            Say("");
            ManageGroup(mainCanvasGroup, true);
            ManageGroup(CreateSaveGroup, true);
        }

        /// <summary>Saves the open level and goes to the first scene of the build order (the game), unless that is
        /// this one.</summary>
        public void LeaveEditor()
        {
            int first = 0;
            if (Platform.Content.Scenes.Count == 0 || Platform.Content.Scenes.BuildOrder[first] == SceneObject.Scene?.Name) return;
            if (isEditing && JYSavingManager.enabled && !TrySave()) return;
            Platform.Content.Scenes.Load(first);
        }

        public void EnablePanel(bool value) => ManageGroup(mainCanvasGroup, value);

        public void EnableCreate(bool value) => ManageGroup(CreateSaveGroup, value);

        public void ManageGroup(UiCanvasGroup? group, bool value)
        {
            if (!group.Exists()) return;
            group!.alpha = value ? 1f : 0f;
            group.interactable = value;
            group.blocksPointer = value;
        }

        private void Say(string text)
        {
            if (text.Length > 0) Log.Warning(text, this);
            if (messageText.Exists()) messageText!.Text = text;
        }
    }

    /// <summary>One row of the level editor's save list.</summary>
    public class LevelEditorSaveSlot : Component
    {
        private static readonly List<LevelEditorSaveSlot> _slots = [];

        static LevelEditorSaveSlot() => StaticState.Register("Joistry.Demo.LevelEditorSaveSlot", static () => _slots.Clear());

        /// <summary>Every live row.</summary>
        public static List<LevelEditorSaveSlot> slots => _slots;

        public UiText? saveText;
        public string savePath = "";

        /// <summary>Asks the panel to confirm, then deletes the file and the row.</summary>
        public void Delete()
        {
            if (LevelEditorUI.instance is { } ui && ui.Exists()) ui.AskDelete(this);
            else DeleteNow();
        }

        /// <summary>Deletes the row's file (only a save file inside the levels folder) and the row.</summary>
        public void DeleteNow()
        {
            if (!string.IsNullOrEmpty(savePath) && LevelEditorUI.RelativeSaveName(savePath) is not null && File.Exists(savePath))
            {
                try { File.Delete(savePath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The save {savePath} could not be deleted: {e.Message}", this);
                    return;
                }
            }
            _slots.Remove(this);
            Destroy(SceneObject);
        }

        public void Load()
        {
            if (!saveText.Exists() || saveText!.Text.Length == 0) return;
            if (LevelEditorUI.instance is { } ui && ui.Exists()) ui.LoadSave(this);
        }

        public static LevelEditorSaveSlot? CreateInstance(Transform parent, SceneObject slot, string name, string path)
        {
            var copy = Copy(slot);
            copy.Transform.SetParent(parent, false);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            var row = copy.GetComponent<LevelEditorSaveSlot>();
            if (row is null) return null;
            if (row.saveText.Exists()) row.saveText!.Text = name;
            row.savePath = path;
            _slots.Add(row);
            return row;
        }

        protected override void OnDestroyed() => _slots.Remove(this);
    }
}
