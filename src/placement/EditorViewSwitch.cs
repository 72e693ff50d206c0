using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;

namespace Joistry.Demo
{
    /// <summary>
    /// Switches the level editor between flying and walking (Tab): the walker is put on the ground under the flying
    /// camera, facing the same way, and its camera becomes the one the placer aims with; walking back up puts the
    /// flying camera at the walker's eyes. The cursor is locked while walking, since the walker looks with the
    /// pointer without a button.
    /// </summary>
    public sealed class EditorViewSwitch : Component
    {
        public LevelEditorController? flyer;
        public Camera? flyCamera;
        public Joistry_FirstPersonController? walker;
        public Camera? walkerCamera;
        public BuildingPlacer? placer;
        public Key toggleKey = Key.Tab;

        public bool isWalking => walker.Exists() && walker!.SceneObject.ActiveInHierarchy;

        protected override void OnCreate()
        {
            if (walker.Exists()) walker!.SceneObject.SetActive(false);
        }

        protected override void OnFrame()
        {
            if (LevelEditorController.canMove && MobileInput.GetKeyDown(toggleKey)) Toggle();
        }

        public void Toggle()
        {
            if (!flyer.Exists() || !flyCamera.Exists() || !walker.Exists() || !walkerCamera.Exists()) return;
            if (isWalking) Fly();
            else Walk();
        }

        private void Walk()
        {
            var from = flyer!.Transform.Position;
            var mover = walker!.GetComponent<CharacterMover>();
            float half = mover.Exists() ? mover!.height / 2f + mover.skinWidth : 1f;
            var foot = PhysicsQuery.Raycast(from, -Vector3.UnitY, out var hit, 500f, PhysicsQuery.DefaultLayers, TriggerInteraction.Ignore)
                ? hit.Point : new Vector3(from.X, 0, from.Z);
            flyer.flying = false;
            flyCamera!.SceneObject.SetActive(false);
            walker.Transform.Position = foot + Vector3.UnitY * (half + 0.05f);
            walker.Transform.Rotation = Rotation.Euler(0, flyer.yaw, 0);
            walkerCamera!.Transform.LocalRotation = Quaternion.Identity;
            walker.m_MoveDir = Vector3.Zero;
            walker.SceneObject.SetActive(true);
            walker.m_MouseLook.Init(walker.Transform, walkerCamera.Transform);
            if (placer.Exists()) placer!.playerCamera = walkerCamera;
            MobileInput.CursorLock = CursorLock.Locked;
            MobileInput.CursorVisible = false;
        }

        private void Fly()
        {
            var eyes = walkerCamera!.Transform;
            var e = eyes.EulerAngles;
            walker!.SceneObject.SetActive(false);
            flyer!.Transform.Position = eyes.Position;
            flyer.yaw = e.Y % 360f;
            flyer.pitch = Math.Clamp(e.X > 180f ? e.X - 360f : e.X, -85f, 85f);
            flyer.Transform.EulerAngles = new Vector3(flyer.pitch, flyer.yaw, 0);
            flyer.flying = true;
            flyCamera!.SceneObject.SetActive(true);
            if (placer.Exists()) placer!.playerCamera = flyCamera;
            MobileInput.CursorLock = CursorLock.None;
            MobileInput.CursorVisible = true;
        }
    }
}
