using System.Numerics;
using Gaitwork;
using Platform;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using TestKit;

namespace Player.Tests;

/// <summary>A player built like the prefab (mover, controller, input manager, head bob, footsteps, audio, health,
/// camera child) in a world of boxes, stepped one physics step per frame.</summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Step = 0.02f;

    private readonly IDisposable _content;

    public PlayerRig(Vector3 spawn, bool floor = true, MenuElements? menu = null, Action<PlayerRig>? before = null)
    {
        World = new TestWorld();
        _content = GameContent.Use();
        if (floor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        before?.Invoke(this);

        var template = SceneObject.CreateTemplate("Player");
        template.AddComponent<SoundSource>();
        template.AddComponent<CharacterMover>();
        // The input manager reads devices before the controller turns the camera in the same frame.
        var input = template.AddComponent<SmartInputManager>();
        input.menuPrefab = menu;
        template.AddComponent<FirstPersonController>();
        template.AddComponent<CameraHeadBob>();
        template.AddComponent<FootstepSFXManager>();
        template.AddComponent<PlayerHealth>();
        var cam = SceneObject.CreateTemplate("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.SetParent(template.Transform, keepWorldPose: false);

        template.Layer = 2; // "Ignore Raycast": the body's own floor and head-room probes must not hit its capsule
        Root = Component.Copy(template, spawn, Quaternion.Identity);
        Body = Platform.Animation.BoxBody.Build("Body", Root.Transform);
        Body.SceneObject.AddComponent<BodyAnimator>();
        Controller = Root.GetComponent<FirstPersonController>()!;
        Mover = Root.GetComponent<CharacterMover>()!;
        Input = Root.GetComponent<SmartInputManager>()!;
        HeadBob = Root.GetComponent<CameraHeadBob>()!;
        Footsteps = Root.GetComponent<FootstepSFXManager>()!;
        Audio = Root.GetComponent<SoundSource>()!;
        Health = Root.GetComponent<PlayerHealth>()!;
        Camera = Root.GetComponentInChildren<Camera>()!.Transform;
    }

    public TestWorld World { get; }
    public Platform.Animation.AnimationRig Body { get; private set; } = null!;
    public SceneObject Root { get; }
    public FirstPersonController Controller { get; }
    public CharacterMover Mover { get; }
    public SmartInputManager Input { get; }
    public CameraHeadBob HeadBob { get; }
    public FootstepSFXManager Footsteps { get; }
    public SoundSource Audio { get; }
    public PlayerHealth Health { get; }
    public Transform Camera { get; }
    public Vector3 Position => Root.Transform.Position;

    public SceneObject Box(string name, Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    public void Tick(int frames = 1) => World.Tick(frames, Step);

    public void Seconds(float s) => Tick((int)MathF.Round(s / Step));

    /// <summary>Steps until the body stands on the ground (at most <paramref name="maxFrames"/>).</summary>
    public void Settle(int maxFrames = 400)
    {
        Tick(2);
        for (int i = 0; i < maxFrames && !(Controller.isGrounded && !Controller.isFalling); i++) Tick();
        Tick(3);
    }

    public void Dispose()
    {
        _content.Dispose();
        World.Dispose();
    }
}
