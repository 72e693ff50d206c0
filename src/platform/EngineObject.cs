using System.Diagnostics.CodeAnalysis;

namespace Platform;

/// <summary>
/// Base of everything the engine owns: scene objects, components, transforms and assets.
/// A destroyed object stays a valid C# reference but reads as "none" through <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject() => Id = Interlocked.Increment(ref _nextId);

    /// <summary>Unique for the life of the process; never reused.</summary>
    public int Id { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the engine has finished destroying the object.</summary>
    public bool IsDestroyed { get; internal set; }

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
