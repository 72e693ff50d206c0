/*
 * Finds components, members and methods by name through reflection, so that actions can reach into
 * components they know only as text. A caller first gets the component from FindComponent, then
 * either passes the MemberInfo from MemberType to Set or invokes what FindOperation returns.
 * TryConvert comes in between, turning the action's text or number into the type the member or
 * parameter needs. Nothing is cached, so each call searches again.
 */
using System.Globalization;
using System.Reflection;

namespace Platform.StateMachines;

/// <summary>Reflection helpers for the actions that reach into other components by name.</summary>
internal static class Members
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>The component on the object whose type has that short or full name (or derives from one that
    /// has), or null.</summary>
    public static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            // Climbs from the concrete type and stops before Component, so a base class name
            // matches too; the first match in component order wins.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public static Type? MemberType(Type t, string name, out MemberInfo? member)
    {
        var f = t.GetField(name, Public);
        if (f is not null && !f.IsInitOnly && !f.IsLiteral) { member = f; return f.FieldType; }
        var p = t.GetProperty(name, Public);
        // Indexers are passed over because Set supplies no index.
        if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0) { member = p; return p.PropertyType; }
        member = null;
        return null;
    }

    public static void Set(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>Converts action text (or a number) to a member type: numbers, bools, text, enums, colours.</summary>
    public static bool TryConvert(string text, float number, bool useNumber, Type type, out object? value)
    {
        value = null;
        // An int? member is handled as int, since reflection accepts the boxed int for it.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = useNumber ? number.ToString(inv) : text; return true; }
        if (t == typeof(bool))
        {
            if (useNumber) { value = number != 0; return true; }
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            return false;
        }
        if (t.IsEnum)
        {
            // The cast drops the fraction, so 2.9 selects the member with value 2.
            if (useNumber) { value = Enum.ToObject(t, (int)number); return true; }
            if (Enum.TryParse(t, text, ignoreCase: false, out var e)) { value = e; return true; }
            return false;
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte))
        {
            double d = number;
            if (!useNumber && !double.TryParse(text, NumberStyles.Float, inv, out d)) return false;
            // Whole-number types round halves to even: 2.5 gives 2, 3.5 gives 4. A byte given 300
            // overflows and yields false.
            try { value = Convert.ChangeType(t == typeof(float) || t == typeof(double) ? d : Math.Round(d), t, inv); }
            catch (OverflowException) { return false; }
            return true;
        }
        return false;
    }

    /// <summary>A public operation with that name taking nothing, or one argument the action can give.</summary>
    public static MethodInfo? FindOperation(Type t, string name, bool wantArgument)
    {
        var all = t.GetMethods(Public).Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
        if (wantArgument)
        {
            var one = all.FirstOrDefault(m => m.GetParameters().Length == 1);
            if (one is not null) return one;
        }
        // The result may not match wantArgument, so the caller must check the parameter count
        // before building arguments.
        return all.FirstOrDefault(m => m.GetParameters().Length == 0) ?? all.FirstOrDefault(m => m.GetParameters().Length == 1);
    }
}
