using Gaitwork;
using Platform;
using Platform.Animation;

/// <summary>Gives the player a visible box body under this object, animated from the controller.</summary>
public sealed class BoxBodyModel : Component
{
    protected override void OnCreate()
    {
        var rig = BoxBody.Build("Body Model", Transform);
        rig.SceneObject.AddComponent<BodyAnimator>();
        // The camera sits where the head is: keep head and neck out of the first-person view.
        if (rig.FindBone(BodyBone.Head) is { } head) head.LocalScale = System.Numerics.Vector3.Zero;
        if (rig.FindBone(BodyBone.Neck) is { } neck) neck.LocalScale = System.Numerics.Vector3.Zero;
    }
}
