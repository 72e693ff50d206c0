/*
 * Checks the immediate-mode GUI and the sound system, each through its own TestWorld. GUI tests
 * add a Panel, run a frame so that it draws and reads the pointer, then look at the frame's
 * commands and the click count. Pointer positions count y from the bottom while GUI rectangles
 * count from the top, so the tests flip y between them. Audio tests read mixer gains, the record
 * of started sounds and the computed gain and pan, not actual output.
 */
using System.Numerics;
using Platform;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.UI;
using TestKit;

namespace Platform.Tests.UI;

public sealed class GuiTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so worlds are not shared, and
    /// Dispose ends each one even after a failure.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Draws a button and then two layout labels, an order the tests rely on when they index the
    /// commands. It also notes, frame by frame, whether the UI has claimed the pointer from the
    /// game.
    /// </summary>
    private sealed class Panel : Component
    {
        public int clicks;
        public readonly List<bool> claimed = [];
        protected override void OnFrame() => claimed.Add(Runtime.Current.Input.PointerClaimedByUi);
        protected override void OnGui()
        {
            // GUI rectangles are measured from the top left.
            if (Gui.Button(new GuiRect(Gui.ScreenWidth - 150, 60, 135, 30), "Camera Slow")) clicks++;
            Gui.LayoutLabel("first");
            Gui.LayoutLabel("second line");
        }
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void Rectangles_and_font_sizes_scale_with_the_screen_height_and_clicks_follow(int sw, int sh)
    {
        _w.Input.ScreenSize = new Vector2(sw, sh);
        // The reference height is 720, so 450 gives 0.625 and 1080 gives 1.5; the button's top at
        // 60 units lands at 37.5 and 90 pixels.
        float k = sh / Gui.ReferenceHeight;
        var p = _w.Add<Panel>();
        _w.Tick();
        var button = Gui.FrameCommands.Single(c => c.Kind == GuiCommandKind.Button);
        // Still right-aligned: the right edge sits 15 units (scaled) in from the screen's right edge.
        Assert.Equal(sw - 15 * k, button.Rect.X + button.Rect.Width, 2);
        Assert.Equal(60 * k, button.Rect.Y, 2);
        Assert.Equal(30 * k, button.Rect.Height, 2);
        Assert.Equal(k, button.Scale, 3);
        // Taken from the rectangle drawn in the first frame, so the click also proves that drawing
        // and hit testing scale alike.
        var centre = new Vector2(button.Rect.X + button.Rect.Width / 2, sh - (button.Rect.Y + button.Rect.Height / 2));
        _w.Input.PointerPosition = centre;
        _w.Input.Tap(Key.Mouse0);
        _w.Tick();
        Assert.Equal(1, p.clicks);
    }

    [Fact]
    public void Buttons_click_from_the_frames_input_and_layout_labels_stack_from_the_top_left()
    {
        var p = _w.Add<Panel>();
        // Button centre (1280 - 82, 75) from the top left is y = 720 - 75 from the bottom.
        _w.Input.PointerPosition = new Vector2(1280 - 82, 720 - 75);
        _w.Input.Tap(Key.Mouse0);
        _w.Tick();
        Assert.Equal(1, p.clicks);

        var cmds = Gui.FrameCommands;
        Assert.Equal(3, cmds.Count);
        Assert.Equal(GuiCommandKind.Button, cmds[0].Kind);
        Assert.True(cmds[0].Hovered);
        // The button drawn earlier has its own rectangle and takes no room in the layout, so the
        // first label still starts one spacing from the top.
        Assert.Equal(Gui.LayoutSpacing, cmds[1].Rect.Y);
        Assert.Equal(cmds[1].Rect.Y + cmds[1].Rect.Height + Gui.LayoutSpacing, cmds[2].Rect.Y);

        // Held over the button, released elsewhere: no click; a plain hover neither.
        _w.Input.Hold(Key.Mouse0);
        _w.Tick();
        _w.Input.PointerPosition = new Vector2(10, 10);
        _w.Input.Release(Key.Mouse0);
        _w.Tick();
        _w.Input.PointerPosition = new Vector2(1280 - 82, 720 - 75);
        _w.Tick(3);
        Assert.Equal(1, p.clicks);
        Assert.Equal(3, Gui.FrameCommands.Count); // one frame's commands, not an accumulation
        Assert.True(p.claimed[^1]); // over the button the game does not get the pointer
        _w.Input.PointerPosition = new Vector2(10, 10);
        _w.Tick();
        Assert.False(p.claimed[^1]);
    }
}

public sealed class AudioTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Mixer_parameters_in_decibels_scale_their_groups_and_children()
    {
        var mixer = Mixer.CreateDefault();
        var sfx = mixer.FindGroup("SFX")!;
        Assert.Equal(1f, sfx.Gain, 4);
        // Gain is 10^(dB / 20), so -6.0206 dB is one half. Groups multiply with their parent: SFX
        // and Master both at one half give 0.25.
        Assert.True(mixer.SetParameter("SFXVolume", -6.0206f));
        Assert.Equal(0.5f, sfx.Gain, 3);
        Assert.True(mixer.SetParameter("MasterVolume", -6.0206f));
        Assert.Equal(0.25f, sfx.Gain, 3);
        Assert.Equal(0.5f, mixer.FindGroup("Music")!.Gain, 3);
        Assert.True(mixer.SetParameter("VoiceVolume", -80f));
        // The formula alone would leave 0.0001 at -80 dB; the exact 0 shows that this level counts
        // as full silence.
        Assert.Equal(0f, mixer.FindGroup("Voice")!.Gain);
        Assert.False(mixer.SetParameter("LoudnessVolume", 0f));
        Assert.False(mixer.SetParameter("MusicVolume", float.NaN));
        // The refused NaN must leave the old value of 0 dB untouched.
        Assert.True(mixer.TryGetParameter("MusicVolume", out var music) && music == 0f);
        Assert.Equal(["MasterVolume", "MusicVolume", "SFXVolume", "VoiceVolume"], mixer.ParameterNames.Order());
    }

    [Fact]
    public void Sources_record_what_they_play_and_clips_end_unless_looping()
    {
        var jump = SoundSynth.Get("jump")!;
        var hum = SoundSynth.Get("vacuum-loop")!;
        var o = _w.Object("player");
        var src = o.AddComponent<SoundSource>();
        src.playOnStart = false;
        var vac = _w.Object("vacuum").AddComponent<SoundSource>();
        vac.clip = hum;
        vac.loop = true; // play on start is on by default and waits for the first run
        var audio = _w.Runtime.System<AudioSystem>();
        Assert.Empty(audio.Played);
        _w.Tick();
        Assert.Contains(audio.Played, p => p.Clip == "vacuum-loop" && p.Loop);

        src.clip = jump;
        src.Play();
        src.PlayOnce(SoundSynth.Get("click"));
        Assert.True(src.IsPlaying);
        // No Tick has run since Play, so sounds are recorded as they are started, in order.
        Assert.Equal(["vacuum-loop", "jump", "click"], audio.Played.Select(p => p.Clip));
        Assert.True(audio.Played[2].OneShot);

        _w.TickSeconds(jump.Length + 0.1f);
        Assert.False(src.IsPlaying);
        Assert.True(vac.IsPlaying);
        // Only the loop is left: the jump and the one-shot click have both run out.
        Assert.Equal(1, audio.PlayingCount);
        vac.SceneObject.SetActive(false);
        _w.Tick();
        Assert.Equal(0, audio.PlayingCount);
    }

    [Fact]
    public void Spatial_blend_attenuates_by_distance_and_pans_by_side_while_flat_sources_do_not()
    {
        var listener = _w.Object("ears");
        listener.AddComponent<SoundListener>();
        var audio = _w.Runtime.System<AudioSystem>();
        var s = _w.Object("src", new Vector3(8, 0, 0)).AddComponent<SoundSource>();
        s.playOnStart = false;
        s.minDistance = 2;
        s.maxDistance = 50;

        Assert.Equal((1f, 0f), audio.Mix(s));
        s.spatialBlend = 1;
        var (gain, pan) = audio.Mix(s);
        // Gain falls as minDistance / distance, here 2 / 8 = 0.25. At 60, beyond maxDistance, it
        // is 0.
        Assert.Equal(0.25f, gain, 4);
        Assert.Equal(1f, pan, 4); // to the right
        s.Transform.Position = new Vector3(-60, 0, 0);
        Assert.Equal(0f, audio.Mix(s).Gain);
        s.spatialBlend = 0.5f;
        s.Transform.Position = new Vector3(-8, 0, 0);
        (gain, pan) = audio.Mix(s);
        // Half blend lies midway between flat and spatial: (1 + 0.25) / 2 = 0.625, and the pan of
        // -1 becomes -0.5.
        Assert.Equal(0.625f, gain, 4);
        Assert.Equal(-0.5f, pan, 4);
        s.output = audio.Mixer.FindGroup("SFX");
        audio.Mixer.SetParameter("SFXVolume", -80f);
        Assert.Equal(0f, audio.Mix(s).Gain);
    }

    [Fact]
    public void Every_named_sound_is_made_the_same_way_each_time_and_is_not_silent()
    {
        foreach (var name in SoundSynth.Names)
        {
            var a = SoundSynth.Create(name)!;
            var b = SoundSynth.Create(name)!;
            Assert.Equal(a.Samples, b.Samples);
            Assert.InRange(a.Length, 0.02f, 2f);
            // The name is passed as the message so that a failure in the loop tells which sound
            // was too quiet.
            Assert.True(a.Samples.Max(MathF.Abs) > 0.05f, name);
            Assert.All(a.Samples, v => Assert.InRange(v, -1f, 1f));
        }
        // Both the surface and the number in a footstep's name must change the samples.
        Assert.NotEqual(SoundSynth.Create("footstep-wood-1")!.Samples, SoundSynth.Create("footstep-tiles-1")!.Samples);
        Assert.NotEqual(SoundSynth.Create("footstep-wood-1")!.Samples, SoundSynth.Create("footstep-wood-2")!.Samples);
        Assert.Null(SoundSynth.Get("footstep-lava-1"));
        Assert.Null(SoundSynth.Get("applause"));
    }
}
