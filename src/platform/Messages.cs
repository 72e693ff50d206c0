/*
 * Delivers a message by reflection: Send walks the target's components, asks Find for the methods
 * of that name on each runtime type, and invokes the first whose parameter accepts the argument.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform;

/// <summary>Named messages to every component of an object (one optional argument, no receiver required).</summary>
public sealed class MessageBus
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    internal void Send(SceneObject target, string methodName, object? argument)
    {
        if (!target.Exists()) { Log.Error($"SendMessage '{methodName}' to an object that does not exist."); return; }
        // Iterates a copy, since a handler may add or remove components during the loop.
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in Find(c.GetType(), methodName))
            {
                var ps = m.GetParameters();
                object?[]? args;
                // Arguments are not converted: an int skips a float overload and falls through to
                // the parameterless one, if present.
                if (ps.Length == 0) args = null;
                else if (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)) args = [argument];
                else continue; // argument does not fit this overload
                try
                {
                    m.Invoke(c, args);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
                {
                    // Reflection wraps what the handler threw; logging the inner exception here
                    // lets the remaining components still get the message.
                    Log.Error($"Message '{methodName}' failed in {c.GetType().Name} on '{target.Name}': {inner.GetType().Name}: {inner.Message}", c);
                }
                break; // one overload per component
            }
        }
    }

    /// <summary>
    /// One-parameter overloads sort first, so Send prefers them. Private methods declared on a base
    /// class are not found.
    /// </summary>
    private static MethodInfo[] Find(Type t, string name) => Cache.GetOrAdd((t, name), key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderByDescending(m => m.GetParameters().Length)
            .ToArray());
}
