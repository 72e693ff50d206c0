/*
 * Tests the level editor's save panel, placer and flying camera on a rig of hand-made UI parts,
 * with real files in a temporary save folder. A save is created or loaded through LevelEditorUI or
 * a row, pieces are placed through the rig, and the file on disk is compared with a fresh
 * serialisation of the scene. The save settings, the row list and canMove are static, so each test
 * builds its rig anew and disposes it. Many tests guard one boundary: the editor works inside the
 * Levels folder and leaves the game's own saves alone.
 */
using System.Numerics;
using Joistry.Core.PrefabDatabase;
using Joistry.Core.Saving;
using Joistry.Demo;
using Platform;
using Platform.Input;
using Platform.UI;

namespace Joistry.Tests.Demo;

public class LevelEditorTests
{
    /// <summary>The placer rig with the level editor's placer, the flying controller on the camera and the panel:
    /// a list container, a row template (a name text, as scene data would carry it), a name field, a message text
    /// and the delete question. <paramref name="before"/> writes files into the editor's levels folder and
    /// <paramref name="game"/> into the game's save folder before the panel starts.</summary>
    private sealed class EditorRig : IDisposable
    {
        /// <summary>
        /// Both callbacks run after the placer rig exists, because serialising a save needs a
        /// world, and before the panel starts, because the panel lists the folder at that moment.
        /// The game callback runs first, then the one for the levels folder.
        /// </summary>
        public EditorRig(Action<string>? before = null, Action<string>? game = null)
        {
            // The real value is assigned by the callback that PlacerRig runs while it is being
            // constructed; this line just satisfies the null checks until then.
            Placer = null!;
            Rig = new PlacerRig("LevelEditor", o =>
            {
                var p = (LevelEditorBuildingPlacer)o.AddComponent(new LevelEditorBuildingPlacer());
                Placer = p;
                return p;
            });
            PrefabDB.Use(Rig.Build.Furniture.Database());
            // Taken before the panel starts, because the editor then redirects folderPath to its
            // Levels folder and the game's folder could no longer be read from it.
            GameFolder = JYSavingManager.folderPath;
            game?.Invoke(GameFolder);
            before?.Invoke(Path.Combine(GameFolder, "Levels"));
            Controller = Rig.CameraObject.AddComponent<LevelEditorController>();
            Placer.controller = Controller;

            RowTemplate = SceneObject.CreateTemplate("Row");
            var label = SceneObject.CreateTemplate("Label");
            label.Transform.SetParent(RowTemplate.Transform, false);
            var text = label.AddComponent<UiText>();
            // The row finds its label through this reference, so the template must carry it before
            // the first row is made from it.
            RowTemplate.AddComponent<LevelEditorSaveSlot>().saveText = text;

            var panel = new SceneObject("Panel");
            // The panel is kept inactive while it is put together, so LevelEditorUI starts at
            // SetActive(true), with its references set and the planted files in place. The tick
            // after that lets the first listing finish.
            panel.SetActive(false);
            List = new SceneObject("List");
            Name = new SceneObject("Name").AddComponent<UiTextInput>();
            Message = new SceneObject("Message").AddComponent<UiText>();
            Question = new SceneObject("Question").AddComponent<UiCanvasGroup>();
            Main = new SceneObject("Main").AddComponent<UiCanvasGroup>();
            Create = new SceneObject("Create").AddComponent<UiCanvasGroup>();
            Ui = (LevelEditorUI)panel.AddComponent(new LevelEditorUI
            {
                saveSlotPrefab = RowTemplate, saveSlotsParent = List.Transform, slotCreationText = Name, mainCanvasGroup = Main,
                CreateSaveGroup = Create, messageText = Message, confirmDeleteGroup = Question,
                confirmDeleteText = new SceneObject("Question Text").AddComponent<UiText>(),
            });
            panel.SetActive(true);
            World.Tick();
        }

        public PlacerRig Rig { get; }
        public TestKit.TestWorld World => Rig.World;
        public LevelEditorBuildingPlacer Placer { get; private set; }
        public LevelEditorController Controller { get; }
        public SceneObject RowTemplate { get; }
        public SceneObject List { get; }
        public UiTextInput Name { get; }
        public UiText Message { get; }
        public UiCanvasGroup Question { get; }
        public UiCanvasGroup Main { get; }
        public UiCanvasGroup Create { get; }
        public LevelEditorUI Ui { get; }
        /// <summary>
        /// Read anew on each call, so it gives the Levels folder while the editor is open and the
        /// game's folder once the panel is gone. GameFolder stays fixed.
        /// </summary>
        public string Folder => JYSavingManager.folderPath;
        public string GameFolder { get; }

        /// <summary>
        /// Sorted by ordinal value, so the tests do not depend on the order in which the file
        /// system returns the files.
        /// </summary>
        public List<string> Rows() => LevelEditorSaveSlot.slots.Select(s => s.saveText!.Text).Order(StringComparer.Ordinal).ToList();

        /// <summary>
        /// Serialises the scene as it is now and returns the byte count. Tests compare it with a
        /// file's length or the read-out, so it must be called before the scene changes again.
        /// </summary>
        public long Measure()
        {
            using var m = new MemoryStream();
            JYSavingManager.Serialize(m);
            return m.Length;
        }

        /// <summary>
        /// Does what a user does, typing a name and pressing create, then runs a frame. The result
        /// has to be checked by the caller, since a refused name does not throw.
        /// </summary>
        public void CreateSave(string name)
        {
            Name.Text = name;
            Ui.CreateSave();
            World.Tick();
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Writes plain text, not a valid save. That is enough for files that must stay untouched,
    /// because any write by the editor would change the text.
    /// </summary>
    private static void Plant(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Serialises the current scene, so the save is empty as long as no pieces have been placed
    /// when it is called.
    /// </summary>
    private static void WriteEmptySave(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        JYSavingManager.Serialize(f);
    }

    [Fact]
    public void ListsSavesOfTheFolderAndItsSubfoldersOncePerFile()
    {
        using var e = new EditorRig(folder =>
        {
            WriteEmptySave(Path.Combine(folder, "a.bin"));
            WriteEmptySave(Path.Combine(folder, "sub", "b.bin"));
            // The folder exists by now because WriteEmptySave created it. The file has another
            // extension, so it must not show up as a row.
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a save");
        });
        Assert.Equal(["a", "b"], e.Rows());
        // Listing twice in a row must replace the rows, not add to them. The static list and the
        // row objects in the scene are both counted, since either could keep leftovers.
        e.Ui.FetchLevels();
        e.Ui.FetchLevels();
        e.World.Tick();
        Assert.Equal(["a", "b"], e.Rows());
        Assert.Equal(2, e.List.Transform.Children.Count(c => c.Exists()));
        // Nothing is saved or loaded before the user chooses.
        Assert.False(JYSavingManager.enabled);
        Assert.False(LevelEditorController.canMove);
    }

    /// <summary>
    /// A full round trip: one rig builds and saves, a second one, standing in for a restart, loads
    /// the same file.
    /// </summary>
    [Fact]
    public void CreatePlaceRemoveThenRestartAndLoadBringsThePiecesBack()
    {
        // The copy lives outside both rigs' folders, and the random part of its name keeps
        // parallel test runs apart.
        string keep = Path.Combine(Path.GetTempPath(), "refurb-tests", "keep-" + Guid.NewGuid().ToString("N"));
        try
        {
            long savedLength;
            // The block ends the first rig before the second is built. Both use the same static
            // save manager and row list, so they must not be alive together.
            using (var e = new EditorRig())
            {
                // The spaces around the name are trimmed, while the one inside it stays: the file
                // is "living room.bin".
                e.CreateSave("  living room ");
                Assert.True(e.Ui.isEditing);
                Assert.True(File.Exists(Path.Combine(e.Folder, "living room.bin")));
                Assert.True(LevelEditorController.canMove);
                // Hiding the panel takes all three values. With the alpha alone at 0, an invisible
                // panel would still catch clicks meant for the scene.
                Assert.Equal((0f, false, false), (e.Main.alpha, e.Main.interactable, e.Main.blocksPointer));
                Assert.Equal(0f, e.Create.alpha);

                // Collects the read-out for zero, one, two, three and again two pieces.
                var lengths = new List<long> { e.Controller.lastCheckedSaveBytesLength };
                e.Rig.PlaceAt(0, 0, 0, 0);
                lengths.Add(e.Controller.lastCheckedSaveBytesLength);
                e.Rig.PlaceAt(0, 1, 4, 0);
                lengths.Add(e.Controller.lastCheckedSaveBytesLength);
                e.Rig.PlaceAt(0, 1, -4, 3);
                lengths.Add(e.Controller.lastCheckedSaveBytesLength);
                // A right click removes; the read-out is re-measured in that frame.
                e.Rig.LookDownAt(-3.95f, 3.05f);
                // This frame lets the inspecting ray find the chair before the click arrives in
                // the next one.
                e.World.Tick();
                e.Rig.Input.Tap(Key.Mouse1);
                e.World.Tick();
                lengths.Add(e.Controller.lastCheckedSaveBytesLength);
                // Just neighbouring values are compared: after the removal there are two pieces
                // again, so the last value may well equal the one after the second placement.
                for (int i = 1; i < lengths.Count; i++) Assert.True(lengths[i] != lengths[i - 1], $"read-out unchanged at step {i}: {string.Join(", ", lengths)}");
                // The save is written once the removed piece is gone, and the read-out then says its size.
                e.World.Tick();
                // The file is checked one frame later than the read-out, because the removed chair
                // has to be out of the scene before it can be missing from the save.
                savedLength = new FileInfo(Path.Combine(e.Folder, "living room.bin")).Length;
                Assert.Equal(e.Measure(), savedLength);
                Assert.Equal(savedLength, e.Controller.lastCheckedSaveBytesLength);
                Directory.CreateDirectory(keep);
                File.Copy(Path.Combine(e.Folder, "living room.bin"), Path.Combine(keep, "living room.bin"));
            }

            using var again = new EditorRig(folder =>
            {
                // The callback runs before the editor has made its Levels folder, so the folder
                // has to be created here for the copy to work.
                Directory.CreateDirectory(folder);
                File.Copy(Path.Combine(keep, "living room.bin"), Path.Combine(folder, "living room.bin"));
            });
            Assert.Equal(["living room"], again.Rows());
            // Listing a save does not load it; the pieces appear after Load on the row.
            Assert.Empty(again.Rig.SceneState());
            LevelEditorSaveSlot.slots[0].Load();
            again.World.Tick(2);
            var state = again.Rig.SceneState();
            // Three pieces were placed and the one at (-4, 3) was removed, so two come back and
            // the removed chair stays gone.
            Assert.Equal(2, state.Count);
            Assert.Contains(state, s => s.StartsWith("Table (0.00, 0.01, 0.00)", StringComparison.Ordinal));
            Assert.Contains(state, s => s.StartsWith("Chair (4.00, 0.01, 0.00)", StringComparison.Ordinal));
            Assert.Equal(savedLength, again.Controller.lastCheckedSaveBytesLength);
            Assert.True(again.Ui.isEditing);
            Assert.Equal("living room", again.Ui.currentSave);
        }
        finally
        {
            // The second rig belongs to the try block and is disposed by now, so no open world is
            // left when the copy is deleted.
            if (Directory.Exists(keep)) Directory.Delete(keep, recursive: true);
        }
    }

    [Fact]
    public void RowInASubfolderLoadsFromItsOwnPathAndKeepsSavingThere()
    {
        using var e = new EditorRig(folder =>
        {
            // A save with one table, written in a subfolder.
            Directory.CreateDirectory(Path.Combine(folder, "rooms"));
        });
        e.CreateSave("seed");
        e.Rig.PlaceAt(0, 0, 2, 2);
        e.World.Tick();
        // The placement has been written by the tick before, so the moved file contains the table.
        // Moving it is a simple way to get a filled save into a subfolder.
        File.Move(Path.Combine(e.Folder, "seed.bin"), Path.Combine(e.Folder, "rooms", "kitchen.bin"));
        // The scene is emptied so that the table found after loading can come from nowhere but the
        // file.
        JYSavingManager.DestoryDataOnCurrentScene();
        e.World.Tick();
        Assert.Empty(e.Rig.SceneState());

        e.Ui.FetchLevels();
        e.World.Tick();
        // A single row also shows that clearing the scene did not write seed.bin again.
        var row = Assert.Single(LevelEditorSaveSlot.slots);
        Assert.Equal("kitchen", row.saveText!.Text);
        row.Load();
        e.World.Tick(2);
        Assert.Single(e.Rig.SceneState());
        // The current save is named by its path relative to the levels folder, with a forward
        // slash and without the extension.
        Assert.Equal("rooms/kitchen", e.Ui.currentSave);
        e.Rig.PlaceAt(0, 1, -2, -2);
        e.World.Tick();
        // The new chair has to reach the file that was loaded. Saving by the bare name would
        // create kitchen.bin in the levels folder itself, which the next line rules out.
        Assert.Equal(e.Measure(), new FileInfo(Path.Combine(e.Folder, "rooms", "kitchen.bin")).Length);
        Assert.False(File.Exists(Path.Combine(e.Folder, "kitchen.bin")));
    }

    [Fact]
    public void DeleteAsksFirstAndCancelKeepsTheFile()
    {
        using var e = new EditorRig(folder => WriteEmptySave(Path.Combine(folder, "old.bin")));
        var file = Path.Combine(e.Folder, "old.bin");
        var row = Assert.Single(LevelEditorSaveSlot.slots);
        // Delete on a row just remembers the row and shows the question. The file goes when
        // ConfirmDelete is called, and CancelDelete leaves both file and row in place.
        row.Delete();
        Assert.Same(row, e.Ui.pendingDelete);
        Assert.Equal(1f, e.Question.alpha);
        Assert.True(File.Exists(file));
        e.Ui.CancelDelete();
        Assert.Equal(0f, e.Question.alpha);
        Assert.True(File.Exists(file));
        Assert.Single(LevelEditorSaveSlot.slots);

        row.Delete();
        e.Ui.ConfirmDelete();
        e.World.Tick();
        Assert.False(File.Exists(file));
        Assert.Empty(LevelEditorSaveSlot.slots);
        Assert.True(row.IsDestroyed);

        // A row whose file went meanwhile just goes.
        WriteEmptySave(file);
        // The row is made while the file exists and the file is deleted behind its back, so
        // ConfirmDelete meets a missing file. It must drop the row without throwing.
        e.Ui.FetchLevels();
        File.Delete(file);
        LevelEditorSaveSlot.slots[0].Delete();
        e.Ui.ConfirmDelete();
        Assert.Empty(LevelEditorSaveSlot.slots);
    }

    /// <summary>
    /// Each case gives a reason, used as the failure message, and a name that must not become a
    /// file. They cover paths that leave the folder, separators, characters unfit for a file name,
    /// a name of spaces, and one of 65 characters.
    /// </summary>
    [Theory]
    [InlineData("parent folder", "../x")]
    [InlineData("rooted", "/tmp/x")]
    [InlineData("subfolder", "a/b")]
    [InlineData("backslash", "a\\b")]
    [InlineData("control character", "con\u0001")]
    [InlineData("dots inside", "a..b")]
    [InlineData("drive", "C:x")]
    [InlineData("blank", "   ")]
    [InlineData("too long", "abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyzabcdefghijklm")]
    public void HostileNamesAreRefusedAndNothingIsWritten(string why, string name)
    {
        using var e = new EditorRig();
        // The game's save folder (the levels folder within) is this test's own; outside it, only where the name itself points (the folders around
        // are shared with other test runs): the file and the save's temporary files beside it.
        var target = Path.GetFullPath(Path.Combine(e.Folder, name + "." + JYSavingManager.fileFormat));
        // The path is where the name would lead if it were used unchecked. For "../x" that is
        // x.bin in the game's folder, and for the rooted "/tmp/x" Path.Combine drops the levels
        // folder altogether.
        var targetFolder = Path.GetDirectoryName(target)!;
        var targetName = Path.GetFileName(target);
        // Run once before and once after the attempt. The target's folder may not exist, as with
        // "a/b", so that is checked first; matching on part of the file name also catches
        // temporary files written beside the target.
        string[] Written() =>
        [
            .. Directory.GetFiles(e.GameFolder, "*", SearchOption.AllDirectories),
            .. Directory.Exists(targetFolder) ? Directory.GetFiles(targetFolder).Where(f => Path.GetFileName(f).Contains(targetName, StringComparison.Ordinal)) : [],
        ];
        // A target inside the game's folder is found by both searches. Sets drop such duplicates
        // and make the comparison independent of order.
        var before = Written().ToHashSet();
        e.CreateSave(name);
        Assert.False(e.Ui.isEditing, why);
        Assert.False(JYSavingManager.enabled, why);
        Assert.False(LevelEditorController.canMove, why);
        // Refusing silently is not enough: the user gets a message, and the panel stays visible so
        // another name can be typed.
        Assert.NotEqual("", e.Message.Text);
        Assert.Equal(1f, e.Main.alpha);
        Assert.Equal(before, Written().ToHashSet());
    }

    [Fact]
    public void AnExistingNameIsNotOverwritten()
    {
        using var e = new EditorRig(folder => Plant(Path.Combine(folder, "mine.bin"), "the user's work"));
        e.CreateSave("mine");
        Assert.False(e.Ui.isEditing);
        Assert.Contains("exists", e.Message.Text);
        // The planted text is no valid save, so getting it back unchanged proves the file was not
        // written at all.
        Assert.Equal("the user's work", File.ReadAllText(Path.Combine(e.Folder, "mine.bin")));
    }

    [Fact]
    public void FlightDoublesWithShiftAndPitchStopsAtMinus85()
    {
        using var e = new EditorRig();
        var cam = e.Rig.CameraObject.Transform;
        cam.Rotation = Quaternion.Identity;
        // W is held from here on, through the frozen phase and the creation of the save, so the
        // same input has no effect first and moves the camera later.
        e.Rig.Input.Hold(Key.W);
        var frozen = cam.Position;
        e.World.Tick(30);
        Assert.Equal(frozen, cam.Position); // frozen before a save is chosen

        e.CreateSave("fly");
        Assert.Equal(10f, e.Controller.speed);
        e.World.Tick(120); // let the axis settle at 1
        var from = cam.Position;
        e.World.Tick(60);
        // Sixty ticks at speed 10 cover 10 units, so they stand for one second. With Shift the
        // same sixty ticks give 20.
        Assert.Equal(10f, (cam.Position - from).Length(), 1);
        e.Rig.Input.Hold(Key.LeftShift);
        e.World.Tick();
        Assert.Equal(20f, e.Controller.speed);
        from = cam.Position;
        e.World.Tick(60);
        Assert.Equal(20f, (cam.Position - from).Length(), 1);
        e.Rig.Input.ReleaseAll();

        // Looking needs the right button; dragging up past the limit stops at -85.
        e.Rig.Input.MovePointer(new Vector2(0, 300));
        // The pointer moved without the right button held, so the pitch must still be 0 after this
        // frame.
        e.World.Tick();
        Assert.Equal(0f, e.Controller.pitch);
        e.Rig.Input.Hold(Key.Mouse1);
        // Ten moves add up to 500 across and 1000 up. The yaw ends at 100, which is 0.2 degrees
        // per unit, while the pitch runs into its limit and stays there.
        for (int i = 0; i < 10; i++) { e.Rig.Input.MovePointer(new Vector2(50, 100)); e.World.Tick(); }
        Assert.Equal(-85f, e.Controller.pitch);
        Assert.Equal(100f, e.Controller.yaw, 3);
        // The transform may report the angle in the range 0 to 360, so 275 is turned into 275 -
        // 360 = -85 before comparing.
        Assert.Equal(-85f, cam.EulerAngles.X is var x && x > 180 ? x - 360 : x, 1);
        e.Rig.Input.Release(Key.Mouse1);
    }

    /// <summary>
    /// The right button has two uses, a click that removes and a drag that looks around. A drag
    /// ending over a piece must not count as a click on it.
    /// </summary>
    [Fact]
    public void DraggingWithTheRightButtonLooksWithoutRemoving()
    {
        using var e = new EditorRig();
        e.CreateSave("drag");
        var table = e.Rig.PlaceAt(0, 0, 0, 0);
        // The drag starts away from the table and ends over it.
        e.Rig.LookDownAt(5f, 5f);
        // A frame with the aim away from the table comes before the press, so the button goes down
        // while the table is not under the ray.
        e.World.Tick();
        e.Rig.Input.Hold(Key.Mouse1);
        e.World.Tick();
        e.Rig.LookDownAt(0.1f, 0.1f);
        e.World.Tick();
        for (int i = 0; i < 5; i++) { e.Rig.Input.MovePointer(new Vector2(20, 0)); e.World.Tick(); }
        e.Rig.Input.Release(Key.Mouse1);
        e.World.Tick(2);
        Assert.True(table.isPlaced && !table.IsDestroyed);
    }

    [Fact]
    public void PlaceCalledWithNothingInHandStillReMeasuresAndWritesNothing()
    {
        using var e = new EditorRig();
        e.CreateSave("idle");
        var file = Path.Combine(e.Folder, "idle.bin");
        var written = File.GetLastWriteTimeUtc(file);
        // The value -1 can never be a real length, so finding a correct one afterwards proves that
        // the call measured again.
        e.Controller.lastCheckedSaveBytesLength = -1;
        e.Placer.PlaceBuilding();
        Assert.Equal(e.Measure(), e.Controller.lastCheckedSaveBytesLength);
        e.World.Tick();
        // The write time is compared after a further frame, since a save triggered by the call
        // might be written as late as that. An empty placement must leave no undo step either.
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.False(e.Placer.history.CanUndo);
    }

    /// <summary>
    /// The file vanishes after it was listed. Load reports this in the log but still opens the
    /// editor on the scene as it is, with the read-out measured again.
    /// </summary>
    [Fact]
    public void LoadingAMissingFileStillEntersEditingAndRefreshes()
    {
        using var e = new EditorRig(folder => WriteEmptySave(Path.Combine(folder, "gone.bin")));
        var row = Assert.Single(LevelEditorSaveSlot.slots);
        File.Delete(row.savePath);
        e.Controller.lastCheckedSaveBytesLength = -1;
        row.Load();
        Assert.True(e.Ui.isEditing);
        Assert.True(LevelEditorController.canMove);
        Assert.Equal(e.Measure(), e.Controller.lastCheckedSaveBytesLength);
        Assert.True(e.World.Log.Contains("File path does not exist"));
    }

    [Fact]
    public void LeavingTheEditorPutsTheGameSaveSettingsBack()
    {
        bool unique = false;
        string name = "";
        // The callback runs before the panel takes over the save settings, so it sees the values
        // that must come back later.
        using var e = new EditorRig(_ =>
        {
            unique = JYSettings.instance.JYSavingUniqueSceneSave;
            name = JYSettings.instance.JYSavingFileName;
        });
        Assert.True(unique);
        e.CreateSave("mine");
        Assert.Equal("mine", JYSavingManager.fileName);
        // Destroying the panel's object is what restores the settings, so they also come back when
        // the scene is closed without using the leave button.
        Component.DestroyNow(e.Ui.SceneObject);
        Assert.Equal((true, name, unique), (JYSettings.instance.JYSavingEnabled, JYSettings.instance.JYSavingFileName, JYSettings.instance.JYSavingUniqueSceneSave));
    }

    private static readonly string[] GameSaves = ["JoistryData BuyLevels.bin", "JoistryData PlayerYard.bin", Path.Combine("old", "JoistryData Level1.bin")];

    private static void PlantGameSaves(string folder)
    {
        // Each file's text contains its own name, so the later check notices swapped files as well
        // as changed or deleted ones.
        foreach (var f in GameSaves) Plant(Path.Combine(folder, f), "the player's progress in " + f);
    }

    private static void AssertGameSavesIntact(string folder)
    {
        foreach (var f in GameSaves)
        {
            var path = Path.Combine(folder, f);
            Assert.True(File.Exists(path), $"{f} was deleted");
            Assert.Equal("the player's progress in " + f, File.ReadAllText(path));
        }
    }

    /// <summary>
    /// Runs the whole cycle of create, place, reopen, load and delete next to planted game saves,
    /// and checks at the end that these still have their text.
    /// </summary>
    [Fact]
    public void GameSavesAreNeitherListedNorTouchedByCreateLoadOrDelete()
    {
        using var e = new EditorRig(
            levels =>
            {
                WriteEmptySave(Path.Combine(levels, "mine.bin"));
                WriteEmptySave(Path.Combine(levels, "rooms", "kitchen.bin"));
            },
            PlantGameSaves);
        Assert.Equal(Path.GetFullPath(Path.Combine(e.GameFolder, "Levels")), Path.GetFullPath(e.Folder));
        Assert.Equal(["kitchen", "mine"], e.Rows());

        // A level named like a game save is a new file of the levels folder.
        e.CreateSave("JoistryData BuyLevels");
        Assert.True(e.Ui.isEditing);
        e.Rig.PlaceAt(0, 0, 0, 0);
        e.World.Tick();
        // The level shares its name with a game save, so the length is checked in the levels
        // folder, and the planted file of that name is checked at the end.
        Assert.Equal(e.Measure(), new FileInfo(Path.Combine(e.Folder, "JoistryData BuyLevels.bin")).Length);
        e.Ui.ReopenPanel();
        e.World.Tick(2);
        Assert.Equal(["JoistryData BuyLevels", "kitchen", "mine"], e.Rows());

        // A level in a subfolder of the levels folder loads and is written back there.
        LevelEditorSaveSlot.slots.Single(r => r.saveText!.Text == "kitchen").Load();
        e.World.Tick(2);
        Assert.Equal("rooms/kitchen", e.Ui.currentSave);
        e.Rig.PlaceAt(0, 1, 4, 0);
        e.World.Tick();
        Assert.Equal(e.Measure(), new FileInfo(Path.Combine(e.Folder, "rooms", "kitchen.bin")).Length);
        e.Ui.ReopenPanel();
        e.World.Tick(2);

        // Deleting every row empties the levels folder only.
        foreach (var row in LevelEditorSaveSlot.slots.ToArray())
        {
            // The loop walks over a copy of the rows, because ConfirmDelete takes each row out of
            // the static list while the loop is running.
            row.Delete();
            e.Ui.ConfirmDelete();
        }
        e.World.Tick();
        Assert.Empty(LevelEditorSaveSlot.slots);
        Assert.Empty(Directory.GetFiles(e.Folder, "*.bin", SearchOption.AllDirectories));
        AssertGameSavesIntact(e.GameFolder);
    }

    [Theory]
    [InlineData("JoistryData BuyLevels.bin")]
    [InlineData("old/JoistryData Level1.bin")]
    public void ARowPointingAtAGameSaveNeitherLoadsNorDeletesIt(string file)
    {
        using var e = new EditorRig(game: PlantGameSaves);
        Assert.Empty(e.Rows());
        // The editor would not list this path, so the row is made by hand. This shows that Load
        // and Delete check the path themselves and do not rely on the listing.
        var row = LevelEditorSaveSlot.CreateInstance(e.List.Transform, e.RowTemplate, "stray", Path.Combine(e.GameFolder, file))!;
        row.Load();
        Assert.False(e.Ui.isEditing);
        Assert.False(JYSavingManager.enabled);
        // The refused load leaves a message for the user, and saving stays off, so no later
        // placement can write into the game's file.
        Assert.NotEqual("", e.Message.Text);
        row.Delete();
        e.Ui.ConfirmDelete();
        e.World.Tick();
        AssertGameSavesIntact(e.GameFolder);
    }

    [Fact]
    public void AfterLeavingTheGameSavesAndLoadsItsOwnFileAgain()
    {
        string gameFile = "";
        // The game's own save path is noted before the editor redirects it, to be compared once
        // the editor has gone.
        using var e = new EditorRig(game: _ => gameFile = Path.GetFullPath(JYSavingManager.dataPath));
        var levels = Path.Combine(e.GameFolder, "Levels");
        Assert.Equal(Path.GetFullPath(e.GameFolder), Path.GetDirectoryName(gameFile));
        // The editor makes its folder when it is missing.
        Assert.True(Directory.Exists(levels));
        e.CreateSave("mine");
        e.Rig.PlaceAt(0, 0, 0, 0);
        e.World.Tick();
        // The whole content is kept, not just the length, because the game saves the same scene
        // later and could produce a file of equal size.
        var level = File.ReadAllBytes(Path.Combine(levels, "mine.bin"));

        Component.DestroyNow(e.Ui.SceneObject);
        Assert.Equal(gameFile, Path.GetFullPath(JYSavingManager.dataPath));
        Assert.Equal("", JYSavingManager.subfolder);
        JYSavingManager.Save();
        // The save after leaving must land in the game's file. The next two checks make sure the
        // level kept its bytes and that no extra file appeared in the levels folder.
        Assert.Equal(e.Measure(), new FileInfo(gameFile).Length);
        Assert.Equal(level, File.ReadAllBytes(Path.Combine(levels, "mine.bin")));
        Assert.Equal(["mine.bin"], Directory.GetFiles(levels, "*", SearchOption.AllDirectories).Select(Path.GetFileName));

        // The scene is cleared first, so the table that returns can come from nowhere but the
        // game's own file.
        JYSavingManager.DestoryDataOnCurrentScene();
        e.World.Tick();
        Assert.Empty(e.Rig.SceneState());
        JYSavingManager.Load();
        e.World.Tick(2);
        Assert.StartsWith("Table (0.00, 0.01, 0.00)", Assert.Single(e.Rig.SceneState()), StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks through the GUI commands drawn in the last frame for the one with the read-out's
    /// prefix. Its text must show the current length, and its corner must lie within 10 units of
    /// the top left.
    /// </summary>
    [Fact]
    public void ReadoutLabelIsDrawnAtTheTopLeft()
    {
        using var e = new EditorRig();
        e.CreateSave("gui");
        e.Rig.PlaceAt(0, 0, 0, 0);
        var label = Gui.FrameCommands.First(c => c.Text.StartsWith(LevelEditorController.ReadoutPrefix, StringComparison.Ordinal));
        Assert.Equal(LevelEditorController.ReadoutPrefix + e.Controller.lastCheckedSaveBytesLength, label.Text);
        Assert.True(label.Rect.X < 10 && label.Rect.Y < 10);
    }

    [Fact]
    public void EscapeWithNothingInHandSavesClosesAndListsTheSavesAgain()
    {
        using var e = new EditorRig();
        e.CreateSave("first");
        e.Rig.PlaceAt(0, 0, 0, 0);
        e.Rig.PlaceAt(0, 1, 4, 4);
        e.Rig.Select(0, 2);
        e.Rig.Input.Tap(Key.Escape); // drops the preview only
        e.World.Tick();
        Assert.Null(e.Placer.currentBuilding);
        Assert.True(e.Ui.isEditing);
        // Escape acts on the preview first if there is one. With the hand empty, the second press
        // saves, closes the level, clears the scene and the undo history, and shows the list.
        e.Rig.Input.Tap(Key.Escape);
        e.World.Tick(2);
        Assert.False(e.Ui.isEditing);
        Assert.False(JYSavingManager.enabled);
        Assert.Equal(1f, e.Main.alpha);
        Assert.Equal(["first"], e.Rows());
        Assert.Empty(e.Rig.SceneState());
        Assert.False(e.Placer.history.CanUndo);

        // Typing a name does not fly the camera while the list is open.
        var cam = e.Rig.CameraObject.Transform.Position;
        // canMove has to be off again here; otherwise a W typed into the name field would move the
        // camera as well.
        e.Rig.Input.Hold(Key.W);
        e.World.Tick(20);
        e.Rig.Input.Release(Key.W);
        Assert.Equal(cam, e.Rig.CameraObject.Transform.Position);

        e.CreateSave("second");
        e.Rig.PlaceAt(0, 2, -5, 5);
        e.World.Tick();
        // One press is enough this time, because the sofa was placed and nothing is left in the
        // hand.
        e.Rig.Input.Tap(Key.Escape);
        e.World.Tick(2);
        Assert.Equal(["first", "second"], e.Rows());

        LevelEditorSaveSlot.slots.Single(s => s.saveText!.Text == "first").Load();
        e.World.Tick(2);
        var first = e.Rig.SceneState();
        // The first level returns with its own two pieces. A sofa among them would mean that the
        // second level had been saved into the first one's file or left in the scene.
        Assert.Equal(2, first.Count);
        Assert.DoesNotContain(first, s => s.StartsWith("Sofa", StringComparison.Ordinal));
    }
}
