/*
 * Loads the finished player yard from the game's content and plays through it with simulated
 * input, so that scene layout, prefab wiring and player code are checked together. The constructor
 * loads the scene and finds the player; tests then put the player somewhere with Place, walk with
 * W and look at the position, the sounds played, the health or the log. Coordinates in the tests
 * are tied to the yard's layout, so moving a room, ladder or wall means changing them too. Walking
 * relies on the player facing +z, which the crate test asserts.
 */
using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Rendering;
using TestKit;

namespace Player.Tests;

/// <summary>The player prefab in the test yard, loaded from the game's content and stepped headless.</summary>
public sealed class PlayerYardTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Created after the world and disposed before it. The content must be in use before the
    /// constructor loads the scene.
    /// </summary>
    private readonly IDisposable _content = GameContent.Use();
    private readonly FirstPersonController _player;

    public PlayerYardTests()
    {
        Assert.NotNull(Scenes.LoadNow("PlayerYard"));
        _player = Component.FindAny<FirstPersonController>()!;
    }

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    /// <summary>
    /// Fixed frames of 0.02 s, so 50 frames make one second and frame counts below can be read as
    /// times.
    /// </summary>
    private void Tick(int frames = 1) => _world.Tick(frames, 0.02f);

    /// <summary>
    /// Moves the player directly, then waits 0.6 s so that it has dropped onto the ground and
    /// settled before the test goes on.
    /// </summary>
    private void Place(Vector3 at)
    {
        _player.Transform.Position = at;
        Tick(30);
    }

    /// <summary>
    /// Walks forward and returns only the clips started meanwhile, by skipping those already
    /// counted. 1.2 s makes 60 frames. Several tests call it just for the walk and ignore the
    /// result.
    /// </summary>
    private List<string> StepsWhileWalking(float seconds)
    {
        var audio = _player.GetComponent<SoundSource>()!;
        int before = Sounds.PlayedBy(audio).Count;
        _world.Input.Hold(Key.W);
        Tick((int)(seconds / 0.02f));
        _world.Input.ReleaseAll();
        return Sounds.PlayedBy(audio).Skip(before).ToList();
    }

    [Fact]
    public void TheYardLoadsCleanlyWithOnePlayerMenuAndTouchLayer()
    {
        Tick(20);
        Assert.Empty(_world.Log.Errors);
        Assert.Empty(_world.Log.Warnings);
        Assert.True(_player.isGrounded);
        var input = _player.GetComponent<SmartInputManager>()!;
        Assert.NotNull(input.m_Menu);
        Assert.False(input.m_Menu!.SceneObject.ActiveSelf);
        // Inactive objects are included because the menu is hidden until Escape; a search of
        // active ones would miss it, or miss a duplicate.
        Assert.Single(Component.FindAll<MenuElements>(includeInactive: true));
        Assert.Single(Component.FindAll<Platform.Input.TouchControlLayer>(includeInactive: true));
        Assert.NotNull(_player.GetComponentInChildren<BodyAnimator>());
    }

    [Theory]
    [InlineData(-2.5f, 0.3f, 2f, "wood")]     // room A: wood by material
    [InlineData(2.5f, 0.3f, 0.6f, "tiles")]   // room B front: tiles by material
    [InlineData(2.5f, 0.3f, 5.2f, "carpet")]  // room B back: carpet by material
    [InlineData(9f, 0.1f, 2f, "concrete")]    // crawl space: a custom surface
    [InlineData(-8f, 0.1f, -10f, "grass")]    // the yard: the terrain's grass layer
    public void FootstepsFollowTheSurfaceUnderThePlayer(float x, float y, float z, string surface)
    {
        Place(new Vector3(x, y, z));
        // The crawl space is too low to enter upright, so the player crouches first and gets 0.6 s
        // to finish doing so.
        if (surface == "concrete") { _world.Input.Tap(Key.C); Tick(30); }
        // The tiled part is walked for 35 frames instead of 60, since every step heard must still
        // fall on tiles.
        var steps = StepsWhileWalking(surface == "tiles" ? 0.7f : 1.2f);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.StartsWith($"footstep-{surface}-", s));
    }

    [Fact]
    public void Walking_into_the_crate_pushes_it_ahead()
    {
        // Single also fails the test if the scene has no body called Crate, or more than one.
        var crate = Component.FindAll<Platform.Physics.RigidBody>().Single(b => b.SceneObject.Name == "Crate");
        var start = crate.Transform.Position;
        // Straight at the crate, from three metres back.
        Place(new Vector3(start.X, 0.1f, start.Z - 3f));
        // W moves the player along its own forward direction, so the approach from lower z only
        // meets the crate if that direction is +z. Checking it here separates a wrong spawn
        // rotation from a crate that will not move.
        Assert.True(Vector3.Dot(_player.Transform.Forward, Vector3.UnitZ) > 0.99f, $"the player does not face +z ({_player.Transform.Forward})");
        _world.Input.Hold(Key.W);
        Tick(150);
        _world.Input.ReleaseAll();
        Tick(50);
        var moved = crate.Transform.Position - start;
        Assert.True(moved.Z > 0.5f, $"the crate moved only {moved} when walked into");
        // The player began 3 m short of the crate, so passing this mark means at least one metre
        // was walked.
        Assert.True(_player.Transform.Position.Z > start.Z - 2f, $"the player stopped at {_player.Transform.Position}");
    }

    [Fact]
    public void A_player_off_the_edge_of_the_world_is_returned_to_the_spawn_point_unhurt()
    {
        // Lets the player settle after loading, before its spawn point is read.
        Tick(10);
        var spawn = _player.SpawnPosition;
        var health = _player.GetComponent<PlayerHealth>()!;
        // Past the yard's walls there is nothing to stand on.
        _player.Transform.Position = new Vector3(45f, 1f, 0f);
        Tick(250); // five seconds: far enough to drop below -20 m
        Assert.True(Vector3.Distance(_player.Transform.Position, spawn) < 0.5f, $"the player is at {_player.Transform.Position}, not back at {spawn}");
        Assert.True(_player.isGrounded);
        Assert.Equal(health.maxHealth, health.health);
        // Single returns the only warning, so this also proves that the rescue was reported once
        // and nothing else was.
        var line = Assert.Single(_world.Log.Warnings).Message;
        Assert.Contains("below the kill height of -20 m", line);
    }

    [Fact]
    public void The_yard_has_walls_at_its_edges()
    {
        Place(new Vector3(-1f, 0.1f, 26f));
        _world.Input.Hold(Key.W);
        Tick(150);
        // The lower bound shows that the player walked at least a metre from z = 26; the upper one
        // shows that the wall stopped it within three seconds of walking.
        Assert.InRange(_player.Transform.Position.Z, 27f, 30f);
        Assert.True(_player.isGrounded);
    }

    [Fact]
    public void TheCrawlSpaceNeedsCrouching()
    {
        Place(new Vector3(9f, 0.1f, 0f));
        StepsWhileWalking(1.5f);
        // Standing, the player has to stop at the entrance. The same walk repeated while crouched
        // must get past z = 2.5.
        Assert.True(_player.Transform.Position.Z < 1.6f, $"walked into the crawl space standing: {_player.Transform.Position}");
        _world.Input.Tap(Key.C);
        Tick(30);
        Assert.True(_player.isCrouched, "crouch");
        StepsWhileWalking(1.5f);
        Assert.True(_player.Transform.Position.Z > 2.5f, $"crouched walk stopped at {_player.Transform.Position}, height {_player.Mover!.height}, crouched {_player.isCrouched}");
        _world.Input.Tap(Key.C); // no head room: stays crouched
        Tick(30);
        Assert.True(_player.isCrouched);
    }

    /// <summary>The first visible box of the player's own body that reaches into the camera's near volume (the
    /// small pyramid from the eye to the near-plane rectangle, widened by a margin), or null.</summary>
    private string? BodyBoxAtTheEye()
    {
        var cam = _player.GetComponentInChildren<Camera>()!;
        // Half the height and half the width of the near-plane rectangle, from the vertical field
        // of view.
        float h = cam.nearClip * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad), w = h * 16f / 9f; // the window is 1280 x 720
        const int n = 8;
        const float margin = 0.02f;
        foreach (var r in Component.FindAll<MeshRenderer>())
        {
            if (!r.Transform.IsChildOf(_player.Transform)) continue;
            // System.Numerics multiplies row vectors, so this reads left to right: camera space to
            // world, then world to the box's own space.
            var toBox = cam.Transform.LocalToWorld * r.Transform.WorldToLocal;
            var scale = r.Transform.LossyScale;
            if (scale.X * scale.Y * scale.Z == 0f) continue; // scaled away: not drawn
            // In its own space the box is a cube reaching 0.5 each way. The margin is in metres,
            // so it is divided by the scale: on a side of 0.4 m, 0.02 becomes 0.05 and the limit
            // 0.55.
            var limit = new Vector3(0.5f) + new Vector3(margin) / Vector3.Abs(scale);
            // Samples 9 x 9 x 9 points of the pyramid. At k = 0 they all fall on the eye, and at k
            // = 8 they span the near plane, with i = 0 at the left edge and i = 8 at the right.
            for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            for (int k = 0; k <= n; k++)
            {
                float t = (float)k / n;
                var eye = new Vector3((2f * i / n - 1f) * w * t, (2f * j / n - 1f) * h * t, cam.nearClip * t);
                var p = Vector3.Abs(Vector3.Transform(eye, toBox));
                if (p.X <= limit.X && p.Y <= limit.Y && p.Z <= limit.Z) return $"{r.SceneObject.Name} at eye {cam.Transform.Position}";
            }
        }
        return null;
    }

    [Fact]
    public void TheBodyStaysOutOfTheEyeWhileCrouchingWalkingAndStandingUp()
    {
        Place(new Vector3(-8f, 0.1f, -10f));
        // Checks after every single frame, because a limb may cross the view only briefly in the
        // middle of a transition.
        void Watch(string phase, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                Tick();
                Assert.True(BodyBoxAtTheEye() is null, $"{phase}, frame {f}: {BodyBoxAtTheEye()}");
            }
        }
        Watch("standing", 5);
        _world.Input.Tap(Key.C);
        Watch("crouching down", 40);
        Assert.True(_player.isCrouched);
        _world.Input.Hold(Key.W);
        Watch("crouched walk", 60);
        _world.Input.ReleaseAll();
        _world.Input.MovePointer(new Vector2(0f, -400f)); // look down at the legs
        Watch("crouched looking down", 30);
        _world.Input.MovePointer(new Vector2(0f, 400f));
        Watch("crouched looking back up", 30);
        _world.Input.Tap(Key.C);
        Watch("standing up", 40);
        Assert.False(_player.isCrouched);
    }

    [Fact]
    public void ClimbingTheTowerAndDroppingOffTheLedgeHurts()
    {
        var health = _player.GetComponent<PlayerHealth>()!;
        Place(new Vector3(-12f, 0.1f, -1.2f));
        StepsWhileWalking(1.7f); // up the ladder and onto the top
        Assert.True(_player.Transform.Position.Y > 3.9f, $"not on the tower: {_player.Transform.Position}");
        StepsWhileWalking(1.5f); // across the top and off the far edge
        Tick(100);
        Assert.True(_player.isGrounded);
        Assert.InRange(_player.Transform.Position.Y, -0.1f, 0.3f);
        // Single proves that only the drop from the ledge hurt; climbing the ladder and crossing
        // the top did not.
        var hit = Assert.Single(health.damageTaken);
        Assert.InRange(hit, 12, 14);
        Assert.Equal(100 - hit, health.health);
    }

    [Fact]
    public void TheLadderLeadsToTheLoft()
    {
        Place(new Vector3(-1.6f, 0.3f, 4.2f));
        StepsWhileWalking(2.5f);
        // One second without input, so the height is read at rest on the loft and not during the
        // climb.
        Tick(50);
        Assert.InRange(_player.Transform.Position.Y, 2.55f, 2.8f);
        Assert.True(_player.Transform.Position.Z > 5.2f);
        Assert.False(_player.isClimbing);
    }

    [Fact]
    public void EscapeOpensTheMenuWhoseControlsAndButtonsWork()
    {
        Tick(20);
        var input = _player.GetComponent<SmartInputManager>()!;
        _world.Input.Tap(Key.Escape);
        // The time scale is zero once the menu is open, but frames still run, so the menu can be
        // worked while the game stands still.
        Tick(2);
        var menu = input.m_Menu!;
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, Time.Scale);
        Assert.True(menu.gameplayPanel!.ActiveSelf);
        Assert.False(menu.audioPanel!.ActiveSelf);

        // The copy's controls and calls point at the copy, not at the prefab.
        menu.lookSens!.Value = 5f;
        Assert.Equal(5f, GameSettings.LookSensitivity);
        var buttons = menu.GetComponentsInChildren<Platform.UI.UiButton>(includeInactive: true);
        var tab = buttons.Single(b => b.Name == "tabAudio");
        // A button whose call still pointed at the prefab would act on an object that is not on
        // screen.
        Assert.Same(menu.SceneObject, tab.onClick[0].target);
        tab.Press();
        Assert.True(menu.audioPanel.ActiveSelf, string.Join("\n", _world.Log.Entries));
        // Moving the slider must reach the mixer, so the value is read back from there and not
        // from the slider.
        menu.SFXVol!.Value = -30f;
        Assert.True(GameSettings.MasterMixer.TryGetParameter("SFXVolume", out var sfx));
        Assert.Equal(-30f, sfx);
        buttons.Single(b => b.Name == "resume").Press();
        Assert.False(input.gameIsPaused);
        Assert.Equal(1f, Time.Scale);
        // Pressing resume clears the pause at once, but the menu object is only checked after one
        // more frame.
        Tick();
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Empty(_world.Log.Errors);
    }
}
