/*
 * Plays one continuous session in the real scene content instead of a hand-built rig, so it also
 * catches broken references inside the scene. The steps build on one another: load, create a save,
 * place a table, walk, fly again, leave. Input is queued on the test world and handled by the
 * following ticks. Components are looked up in the loaded scene, and the log is checked for errors
 * after loading and again before leaving.
 */
using System.Numerics;
using Joistry.Core.Saving;
using Joistry.Demo;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Rendering;
using TestKit;

namespace Joistry.Tests.Demo;

/// <summary>The shipped LevelEditor scene, headless: it loads cleanly, creates a save from its panel, places from
/// its catalogue and switches between flying and walking.</summary>
public sealed class LevelEditorSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the game content is
    /// put in use; Dispose releases them in the opposite order.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();

    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void SceneLoadsCreatesPlacesAndWalks()
    {
        Assert.NotNull(Scenes.LoadNow("LevelEditor"));
        _world.Tick(5);
        Assert.Empty(_world.Log.Errors);
        Assert.Empty(_world.Log.Warnings);

        var ui = LevelEditorUI.instance!;
        var placer = Component.FindAny<LevelEditorBuildingPlacer>()!;
        var view = Component.FindAny<EditorViewSwitch>()!;
        // The nine templates are counted over all categories, so moving one to another category
        // keeps this valid while adding or dropping one does not.
        Assert.Equal(9, placer.buildings.Sum(s => s.buildings.Length));
        Assert.False(view.isWalking);
        Assert.StartsWith("1. Chair\n", DemoUI.instance!.controls!.Text, StringComparison.Ordinal);

        ui.slotCreationText!.Text = "scene test";
        ui.CreateSave();
        _world.Tick();
        Assert.True(ui.isEditing);
        Assert.True(File.Exists(Path.Combine(_world.DataDir, "Levels", "scene test.bin")));

        // Key 3 is the table; the camera looks 30 degrees down onto the ground.
        _world.Input.Tap(Key.Alpha3);
        _world.Tick(2);
        Assert.Equal("Table", placer.currentBuilding!.Name);
        Assert.Equal("", placer.refusalReason);
        _world.Input.Tap(Key.Mouse0);
        _world.Tick(2);
        var table = Component.FindAll<BaseBuilding>().Single(b => b.isPlaced);
        // The exact spot depends on the camera's height and pitch in the scene, so a range is
        // checked instead of a point.
        Assert.InRange(table.Transform.Position.Z, -3f, -1f);

        _world.Input.Tap(Key.Tab);
        _world.Tick(3);
        Assert.True(view.isWalking);
        // The placer has to follow the switch: if it kept the flying camera, pieces would be aimed
        // from a view the player no longer sees.
        Assert.Equal("Walker Camera", placer.playerCamera!.Name);
        Assert.Same(placer.playerCamera, Camera.Main);
        var walker = Component.FindAny<Joistry_FirstPersonController>()!;
        // Half a second lets the walker settle on the ground first, so the distance measured below
        // comes from walking and not from falling.
        _world.TickSeconds(0.5f);
        Assert.True(walker.mover!.IsGrounded);
        var start = walker.Transform.Position;
        _world.Input.Hold(Key.W);
        _world.TickSeconds(1.5f);
        _world.Input.Release(Key.W);
        var walked = walker.Transform.Position - start;
        Assert.True(walked.Z > 2f, $"walked {walked}");

        _world.Input.Tap(Key.Tab);
        _world.Tick(2);
        Assert.False(view.isWalking);
        Assert.Equal("Main Camera", placer.playerCamera!.Name);
        var rig = Component.FindAny<LevelEditorController>()!;
        // The flying camera takes over at the walker's eyes.
        Assert.InRange(MathF.Abs(walker.Transform.Position.Z - rig.Transform.Position.Z), 0f, 0.5f);
        Assert.InRange(rig.Transform.Position.Y - walker.Transform.Position.Y, 0.5f, 0.9f);
        Assert.Empty(_world.Log.Errors);

        // Back goes to the game's first scene with the game's save settings.
        ui.LeaveEditor();
        _world.Tick(2);
        Assert.Equal(Scenes.BuildOrder[0], Scenes.ActiveName);
        Assert.True(JYSettings.instance.JYSavingUniqueSceneSave);
        Assert.True(JYSettings.instance.JYSavingEnabled);
        Assert.Equal(Path.GetFullPath(_world.DataDir), Path.GetFullPath(JYSavingManager.folderPath));
    }
}
