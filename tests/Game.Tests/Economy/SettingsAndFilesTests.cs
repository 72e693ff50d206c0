/*
 * Exercises what the game keeps in its data folder by starting the street over a fresh temp folder
 * and reading the state back. One test starts it twice over the same folder to see that settings
 * survive, one plants a broken file before the start, and one plays a little and then asks for a
 * new game. Street loads the scene and closes the menu, so the tests begin in a running game, and
 * a finally block removes the folder even when an assertion fails.
 */
using Gaitwork;
using Platform;
using Platform.Content;
using Platform.Input;
using Platform.Rendering;
using Platform.StateMachines;
using TestKit;

namespace Game.Tests.Economy;

/// <summary>Comfort settings and key bindings kept in the data folder and applied at once; damaged files set aside
/// and reported on screen; a new game setting the old files aside.</summary>
public sealed class SettingsAndFilesTests
{
    /// <summary>
    /// The GUID in the path gives each call its own empty folder, so no test reads files left by
    /// another.
    /// </summary>
    private static string NewDataDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "refurb-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Field_of_view_head_bob_and_a_rebound_key_apply_at_once_and_come_back_in_the_next_run()
    {
        var data = NewDataDir();
        try
        {
            using (var s = new Street(data))
            {
                ComfortSettings.FieldOfView = 90;
                ComfortSettings.HeadBob = false;
                // No tick lies between the setters and these checks, so the new values must show
                // without a frame passing.
                Assert.Equal(90f, Camera.Main!.FieldOfView);
                Assert.False(s.Player.useHeadBob);
                Assert.True(KeyBindings.Rebind("Jump", Key.J));
                Assert.Equal(Key.J, KeyBindings.KeyOf("Jump"));
                // This comes before SavedSettings.Save, so the bindings file must exist without
                // that call.
                Assert.True(File.Exists(KeyBindings.FilePath));
                SavedSettings.Save();
            }
            using (var s = new Street(data))
            {
                Assert.Equal(90f, Camera.Main!.FieldOfView);
                Assert.False(s.Player.useHeadBob);
                Assert.Equal(Key.J, KeyBindings.KeyOf("Jump"));
                // The rebound key jumps: the database answers for J, not for Space any more.
                s.World.Input.Hold(Key.J);
                s.World.Tick();
                Assert.True(InputSettings.GetAction("Jump", EActionEvent.Press));
                Assert.Empty(s.World.Log.Errors);
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// The first row is JSON cut off in the middle of a value. The second is well-formed JSON that
    /// names an unknown key, so a syntax check alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData("globals", "globals.json", "{ \"version\": 1, \"variables\": { \"money\": ")]
    [InlineData("key bindings", "InputSettings.json", "{ \"actionDatabase\": [ { \"name\": \"Jump\", \"type\": \"KeyCode\", \"keys\": [\"NoSuchKey\"] } ], \"axesDatabase\": [] }")]
    public void A_damaged_file_is_set_aside_with_a_timestamp_reported_on_screen_and_the_game_starts(string _, string file, string content)
    {
        var data = NewDataDir();
        try
        {
            File.WriteAllText(Path.Combine(data, file), content);
            using var s = new Street(data);
            s.World.Tick(2);
            // Temporary files with the same prefix are dropped first, because exactly one
            // set-aside copy is demanded.
            var aside = Directory.GetFiles(data, file + ".*").Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToArray();
            Assert.Single(aside);
            Assert.Matches(@"\d{8}-\d{6}", Path.GetFileName(aside[0]));
            Assert.Contains(s.Hud.Notices, n => n.Contains(file, StringComparison.Ordinal));
            Assert.Equal(2000f, Progress.Money);
            Assert.NotNull(s.FirstHouse);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_new_game_sets_the_old_progress_and_furniture_aside_and_starts_from_two_thousand()
    {
        var data = NewDataDir();
        try
        {
            using var s = new Street(data);
            Assert.True(s.FirstHouse.TryBuy(out _));
            s.PutPlayerAt(Street.RoomMiddle(s.FirstHouse, 0));
            s.BuyAndPlace("Chair", Street.RoomMiddle(s.FirstHouse, 0, 1, 1));
            s.World.TickSeconds(0.3f);
            // The player holds 880 here (2,000 less 1,000 for the house and 120 for the chair), so
            // the 2,000 below proves a reset.
            Component.FindAny<GameFlow>()!.NewGame();
            s.World.Tick(3);
            MainMenu.Current?.Close();
            s.World.Tick();
            Assert.Equal(2000f, Progress.Money);
            Assert.True(s.FirstHouse.ForSale);
            Assert.DoesNotContain(Component.FindAll<Joistry.BaseBuilding>(), b => b.Name == "Chair" && b.GetComponent<JunkPiece>() is null);
            var old = Directory.GetFiles(data, "*old-game*");
            Assert.Contains(old, f => Path.GetFileName(f).StartsWith(GlobalVariables.FileName, StringComparison.Ordinal));
            Assert.True(old.Length >= 2, string.Join(", ", old));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
