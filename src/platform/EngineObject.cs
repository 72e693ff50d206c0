using System.Diagnostics.CodeAnalysis;

namespace Platform;

/// <summary>
/// Base of everything the engine owns: scene objects, components, transforms and assets.
/// A destroyed object stays a valid C# reference but reads as "none" through <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    // The name, for objects that keep one. Transforms and components answer with their owner's name, so they keep
    // their owner here instead: one reference less on the most numerous objects of a scene.
    private protected object? NameOrOwner;

    // The room left in this class's last word after Id and IsDestroyed. Fields of a derived class start on a new
    // word, so the switches of scene objects, transforms and components are kept here, and a transform keeps the
    // count of its physics users here too (144 bytes instead of 152).
    private byte _bits;
    private protected ushort SpareCount;

    private protected bool Bit(int bit) => (_bits & bit) != 0;

    private protected void SetBit(int bit, bool on) => _bits = (byte)(on ? _bits | bit : _bits & ~bit);

    protected EngineObject()
    {
        Id = Interlocked.Increment(ref _nextId);
        NameOrOwner = "";
    }

    /// <summary>For objects that keep their owner in place of a name (their <see cref="Name"/> is overridden).</summary>
    private protected EngineObject(object? owner)
    {
        Id = Interlocked.Increment(ref _nextId);
        NameOrOwner = owner;
    }

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int Id { get; }

    public virtual string Name
    {
        get => (string)NameOrOwner!;
        set => NameOrOwner = value ?? "";
    }

    /// <summary>True once the engine has finished destroying the object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The id: unique for the life of the process, so it agrees with the reference equality engine objects
    /// have, and a plain read, where the runtime's identity hash takes a slow path the first time an object is hashed
    /// (a load files tens of thousands of new objects in hash sets).</summary>
    public override int GetHashCode() => Id;

    public override string ToString() => IsDestroyed ? $"{GetType().Name} (destroyed)" : $"{GetType().Name} '{Name}'";
}

public static class EngineObjectExtensions
{
    /// <summary>The single liveness test: false for null and for destroyed objects.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself when it exists, otherwise null; for null-propagating chains.</summary>
    public static T? OrNone<T>(this T? obj) where T : EngineObject => obj.Exists() ? obj : null;

    internal static string NameOrGone(this Component c) =>
        c.SceneObjectOrNull is { } o ? o.Name : "(no object)";
}
