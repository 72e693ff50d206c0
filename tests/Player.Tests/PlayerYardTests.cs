using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using TestKit;

namespace Player.Tests;

/// <summary>The player prefab in the test yard, loaded from the game's content and stepped headless.</summary>
public sealed class PlayerYardTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly IDisposable _content = GameContent.Use();
    private readonly FirstPersonController _player;

    public PlayerYardTests()
    {
        Assert.NotNull(Scenes.LoadNow("PlayerYard"));
        _player = Component.FindAny<FirstPersonController>()!;
    }

    public void Dispose() { _content.Dispose(); _world.Dispose(); }

    private void Tick(int frames = 1) => _world.Tick(frames, 0.02f);

    private void Place(Vector3 at)
    {
        _player.Transform.Position = at;
        Tick(30);
    }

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
        if (surface == "concrete") { _world.Input.Tap(Key.C); Tick(30); }
        var steps = StepsWhileWalking(surface == "tiles" ? 0.7f : 1.2f);
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.StartsWith($"footstep-{surface}-", s));
    }

    [Fact]
    public void TheCrawlSpaceNeedsCrouching()
    {
        Place(new Vector3(9f, 0.1f, 0f));
        StepsWhileWalking(1.5f);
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
        var hit = Assert.Single(health.damageTaken);
        Assert.InRange(hit, 12, 14);
        Assert.Equal(100 - hit, health.health);
    }

    [Fact]
    public void TheLadderLeadsToTheLoft()
    {
        Place(new Vector3(-1.6f, 0.3f, 4.2f));
        StepsWhileWalking(2.5f);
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
        Assert.Same(menu.SceneObject, tab.onClick[0].target);
        tab.Press();
        Assert.True(menu.audioPanel.ActiveSelf, string.Join("\n", _world.Log.Entries));
        menu.SFXVol!.Value = -30f;
        Assert.True(GameSettings.MasterMixer.TryGetParameter("SFXVolume", out var sfx));
        Assert.Equal(-30f, sfx);
        buttons.Single(b => b.Name == "resume").Press();
        Assert.False(input.gameIsPaused);
        Assert.Equal(1f, Time.Scale);
        Tick();
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Empty(_world.Log.Errors);
    }
}
