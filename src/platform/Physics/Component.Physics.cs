using Platform.Physics;

namespace Platform;

public abstract partial class Component
{
    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered a trigger.
    /// Reported only when one side has a rigid body or is a character mover; runs after the physics step.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>A solid contact with another collider began (after the physics step that made it).</summary>
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactEnd(Contact contact) { }
    /// <summary>This object's character mover touched a collider during <see cref="CharacterMover.Move"/>;
    /// called before Move returns, once per touched collider.</summary>
    protected virtual void OnMoverContact(MoverHit hit) { }

    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunContactEnd(Contact contact) => OnContactEnd(contact);
    internal void RunMoverContact(MoverHit hit) => OnMoverContact(hit);
}
