/*
 * Converts JSON elements into boxed values of a requested type and writes them into fields by
 * reflection. FillFields matches member names to fields and calls TryRead for each; TryRead picks
 * a reader by type, and the array, list, dictionary and record readers call back into TryRead or
 * FillFields, so nesting follows the JSON. Names of objects and of the file's own materials go to
 * the IReferenceSource, which must be able to answer when the value is read. A reader that fails
 * logs through Fault and returns false, and its caller leaves that value out. The field path grows
 * on the way down, as in stats.items[2], so the log line points at the exact spot.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform.Rendering;

namespace Platform.Content;

/// <summary>Resolves references written in a content file: object and component ids (with child paths) and
/// materials defined in the file.</summary>
internal interface IReferenceSource
{
    /// <summary>The object or component with that id, or the child at "id/child/..."; null when there is none.</summary>
    EngineObject? Find(string idOrPath);

    /// <summary>
    /// Null sends ReadMaterial on to the materials in Resources, so a miss here is not yet a fault.
    /// </summary>
    Material? FindMaterial(string id);
}

/// <summary>A file without objects of its own (settings assets): only templates and assets can be referenced.</summary>
internal sealed class NoObjects : IReferenceSource
{
    /// <summary>
    /// Holds no state, so one instance can serve several readers.
    /// </summary>
    public static readonly NoObjects Instance = new();
    public EngineObject? Find(string idOrPath) => null;
    public Material? FindMaterial(string id) => null;
}

/// <summary>
/// Turns JSON values into typed field values: numbers, strings, booleans, enums by name or number, vectors,
/// quaternions, colours, bounds, arrays, lists, string-keyed dictionaries, nested records (public fields and
/// [SceneField] fields; "$type" picks a derived type), references to objects, components, templates and
/// settings assets, and meshes, materials and textures by name. Every fault is one log line naming the file,
/// object and field; the field then keeps its value.
/// </summary>
internal sealed class ValueReader(string file, IReferenceSource refs)
{
    /// <summary>
    /// Static and shared by all readers, so access goes through the lock in FieldsOfRecord.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> RecordFields = [];

    public string File { get; } = file;
    /// <summary>
    /// Counts the calls to Fault, including those for nested members whose enclosing array or
    /// record was still accepted.
    /// </summary>
    public int Faults { get; private set; }

    public void Fault(string obj, string field, string message)
    {
        Faults++;
        Log.Error($"{File}: object '{obj}', field '{field}': {message}");
    }

    /// <summary>Sets every member of a JSON object onto the stored fields of <paramref name="target"/>.</summary>
    public void FillFields(JsonElement json, object target, IReadOnlyList<FieldInfo> fields, string obj, string prefix)
    {
        // The prefix ends in a dot for joining, so "stats." is trimmed to "stats" when the fault
        // concerns the whole object.
        if (json.ValueKind != JsonValueKind.Object) { Fault(obj, prefix.TrimEnd('.'), $"expected an object of fields, got {Kind(json)}"); return; }
        // Members are independent: a fault in one does not stop the rest. If a name occurs twice,
        // both are applied in file order and the later readable value stays.
        foreach (var p in json.EnumerateObject())
        {
            // ReadRecord has already used this tag to choose the type, so it must not be looked up
            // as a field.
            if (p.Name == "$type") continue;
            var f = FindField(fields, p.Name);
            if (f is null) { Fault(obj, prefix + p.Name, $"{target.GetType().Name} has no stored field '{p.Name}'"); continue; }
            if (TryRead(p.Value, f.FieldType, obj, prefix + p.Name, out var value))
            {
                // The target is held as object, so for a struct this writes into the box itself.
                // ReadRecord relies on that, because it returns the same box afterwards.
                try { f.SetValue(target, value); }
                catch (ArgumentException ex) { Fault(obj, prefix + p.Name, ex.Message); }
            }
        }
    }

    private static FieldInfo? FindField(IReadOnlyList<FieldInfo> fields, string name)
    {
        // Exact names are tried before loose ones, so a type with both "speed" and "Speed" can
        // have each of them set. Within a pass the first field in list order wins.
        foreach (var f in fields) if (f.Name == name) return f;
        foreach (var f in fields) if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        // Fields stored under the name of the property in front of them.
        foreach (var f in fields)
        {
            if (TemplateCopier.StoredName(f) is { } stored && string.Equals(stored, name, StringComparison.OrdinalIgnoreCase)) return f;
        }
        return null;
    }

    /// <summary>Stored fields of a record: public fields not marked [NonSerialized], and [SceneField] fields.</summary>
    public static FieldInfo[] FieldsOfRecord(Type t)
    {
        lock (RecordFields)
        {
            if (RecordFields.TryGetValue(t, out var known)) return known;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return private fields of its bases, so each
            // level is asked for its own fields. Derived levels come first, which makes FindField
            // prefer a derived field over a base field of the same name.
            for (var k = t; k is not null && k != typeof(object) && k != typeof(EngineObject); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (TemplateCopier.IsStored(f)) list.Add(f);
                }
            }
            // The cached array itself is handed out, so callers must not change it.
            return RecordFields[t] = list.ToArray();
        }
    }

    /// <summary>
    /// The order of the tests matters, since later branches are broader and would catch types meant
    /// for earlier ones. On true, value holds a boxed result, or null where the JSON says null and
    /// the type allows it; on false, a fault has been logged.
    /// </summary>
    public bool TryRead(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        var underlying = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null counts as a successful read for classes, interfaces and nullable values, so
            // FillFields clears the field instead of keeping its old content. Callers may cast to
            // a plain value type without a null check, because null is refused for those.
            if (!t.IsValueType || underlying is not null) return true;
            return Bad(obj, field, $"null is not a {t.Name}");
        }
        // From here an int? is read as an int; reflection accepts the boxed int for the nullable
        // field.
        if (underlying is not null) t = underlying;

        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? Ok(e.GetString(), out value) : Expected(obj, field, "a string", e);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? Ok(e.GetBoolean(), out value) : Expected(obj, field, "true or false", e);
        // Must come before IsNumber: the type code of an enum is that of its underlying integer,
        // so an enum would otherwise be read as a plain number and its names refused.
        if (t.IsEnum) return ReadEnum(e, t, obj, field, out value);
        if (IsNumber(t)) return ReadNumber(e, t, obj, field, out value);
        // The vector types are structs, so without these tests they would fall through to
        // ReadRecord, which refuses the array form.
        if (t == typeof(Vector2)) return ReadFloats(e, obj, field, ["x", "y"], 2, out var f2) && Ok(new Vector2(f2[0], f2[1]), out value);
        if (t == typeof(Vector3)) return ReadFloats(e, obj, field, ["x", "y", "z"], 3, out var f3) && Ok(new Vector3(f3[0], f3[1], f3[2]), out value);
        if (t == typeof(Vector4)) return ReadFloats(e, obj, field, ["x", "y", "z", "w"], 4, out var f4) && Ok(new Vector4(f4[0], f4[1], f4[2], f4[3]), out value);
        if (t == typeof(Quaternion))
        {
            if (!ReadFloats(e, obj, field, ["x", "y", "z", "w"], 4, out var q)) return false;
            var rot = new Quaternion(q[0], q[1], q[2], q[3]);
            // Normalizing a zero quaternion divides by zero and gives NaN. The limit on the
            // squared length means a length below about 0.000001 is refused; longer ones are
            // scaled, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
            if (rot.LengthSquared() < 1e-12f) return Bad(obj, field, "a rotation quaternion cannot be all zero");
            return Ok(Quaternion.Normalize(rot), out value);
        }
        if (t == typeof(Color)) return ReadColor(e, obj, field, out value);
        if (t == typeof(Bounds)) return ReadBounds(e, obj, field, out value);

        if (t == typeof(Mesh)) return ReadMesh(e, obj, field, out value);
        if (t == typeof(Texture)) return ReadTexture(e, obj, field, out value);
        if (t == typeof(Material)) return ReadMaterial(e, obj, field, out value);
        if (t == typeof(TerrainData)) return ReadTerrain(e, obj, field, out value);
        // An interface field is taken as a reference to a component that implements it. Collection
        // interfaces are kept out, so a field of type IReadOnlyList<int> reaches the final message
        // instead of being looked up as an id.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !IsCollection(t)))
            return ReadReference(e, t, obj, field, out value);

        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(e, t.GetElementType()!, obj, field, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, obj, field, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(e, t, obj, field, out value);
        // A plain class counts as an asset reference when its JSON object has an "asset" member;
        // otherwise it is read in place as a record below.
        if (typeof(EngineObject).IsAssignableFrom(t) || (t.IsClass && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out _)))
            return ReadSettingsAsset(e, t, obj, field, out value);
        // Delegates, bare object and the remaining primitives such as char have no fields a file
        // could usefully fill, so they end in the fault below.
        if ((t.IsClass || (t.IsValueType && !t.IsPrimitive)) && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object))
            return ReadRecord(e, t, obj, field, out value);
        return Bad(obj, field, $"values of type {t.Name} cannot be set from content files");
    }

    private static bool IsCollection(Type t) => typeof(IEnumerable).IsAssignableFrom(t);

    /// <summary>
    /// Sets the out value and returns true in one expression, so that a successful read can be a
    /// single return.
    /// </summary>
    private static bool Ok(object? v, out object? value) { value = v; return true; }

    private bool Bad(string obj, string field, string message) { Fault(obj, field, message); return false; }

    private bool Expected(string obj, string field, string what, JsonElement got) => Bad(obj, field, $"expected {what}, got {Kind(got)}");

    /// <summary>
    /// Describes what was found for the fault messages. Strings over 40 characters are cut so that
    /// a long text does not swamp the log line.
    /// </summary>
    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Also true for enums, because they report the type code of their underlying integer; TryRead
    /// tests for enums first.
    /// </summary>
    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16
        or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    private bool ReadNumber(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Expected(obj, field, $"a number ({t.Name})", e);
        var code = Type.GetTypeCode(t);
        if (code is TypeCode.Decimal)
            return e.TryGetDecimal(out var dm) ? Ok(dm, out value) : Bad(obj, field, $"{e.GetRawText()} does not fit a {t.Name}");
        if (code is TypeCode.Single or TypeCode.Double)
        {
            // Single is checked against the float range before the conversion, since a double too
            // large for a float turns into infinity without an exception.
            if (!Finite(e, obj, field, single: code == TypeCode.Single, out var d)) return false;
            return Ok(Convert.ChangeType(d, t, CultureInfo.InvariantCulture), out value);
        }
        // Whole numbers go through decimal, which holds 64-bit integers exactly where a double
        // would lose digits. For an int, 3.0 is accepted as 3 and 3.5 is refused.
        if (!e.TryGetDecimal(out var m) || m != decimal.Truncate(m)) return Bad(obj, field, $"expected a whole number ({t.Name}), got {e.GetRawText()}");
        // The conversion checks the range: 300 for a byte overflows and becomes a fault instead of
        // wrapping to 44.
        try { return Ok(Convert.ChangeType(m, t, CultureInfo.InvariantCulture), out value); }
        catch (OverflowException) { return Bad(obj, field, $"{e.GetRawText()} does not fit a {t.Name}"); }
    }

    /// <summary>A JSON number that fits the target (a float when <paramref name="single"/>) as a finite value; too
    /// large a number would be stored as infinity and slip past every clamp, so it is refused like any bad value.</summary>
    private bool Finite(JsonElement e, string obj, string field, bool single, out double d)
    {
        // The float test is on the converted value: 1e39 is a finite double but becomes infinity
        // as a float, so it passes for a double field and is refused for a float field.
        if (!e.TryGetDouble(out d) || !double.IsFinite(d) || (single && !float.IsFinite((float)d)))
            return Bad(obj, field, $"{e.GetRawText()} is not a finite number{(single ? " that fits a float" : "")}");
        return true;
    }

    private bool ReadEnum(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString() ?? "";
            // Enum.TryParse also accepts numbers written as text, so strings that start with a
            // digit or a minus sign are refused here. A parsed value must be a defined one, except
            // for flags enums, where a list of names such as "A, B" may give a combination that
            // has no name of its own.
            if (Enum.TryParse(t, s, ignoreCase: true, out var parsed) && !s.TrimStart().StartsWith('-') && !char.IsDigit(s.TrimStart().FirstOrDefault())
                && (flags || Enum.IsDefined(t, parsed!)))
                return Ok(parsed, out value);
            return Bad(obj, field, $"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        // A fractional number such as 1.5 fails TryGetInt64 and ends in the general message below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(t, n);
            if (flags || Enum.IsDefined(t, v)) return Ok(v, out value);
            return Bad(obj, field, $"{n} is not a {t.Name} value");
        }
        return Expected(obj, field, $"a {t.Name} name or number", e);
    }

    /// <summary>
    /// Reads an array in the order of names, or an object keyed by those names in either letter
    /// case. The array length must lie between min and the number of names: the vectors pass equal
    /// values, while colours pass 3 with four names.
    /// </summary>
    private bool ReadFloats(JsonElement e, string obj, string field, string[] names, int min, out float[] result)
    {
        // Starts as zeros, and the object form does not demand each name, so {"y": 2} for a
        // Vector3 gives (0, 2, 0). A colour array of three numbers likewise leaves the fourth slot
        // at zero for ReadColor to set.
        result = new float[names.Length];
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            if (n < min || n > names.Length) return Bad(obj, field, $"expected {min} numbers, got {Kind(e)}");
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return Bad(obj, field, $"element {i} should be a number, got {Kind(item)}");
                if (!Finite(item, obj, field, single: true, out var d)) return false;
                result[i++] = (float)d;
            }
            return true;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                int i = Array.FindIndex(names, x => string.Equals(x, p.Name, StringComparison.OrdinalIgnoreCase));
                if (i < 0) return Bad(obj, field, $"unknown component '{p.Name}' (expected {string.Join(", ", names)})");
                if (p.Value.ValueKind != JsonValueKind.Number) return Bad(obj, field, $"'{p.Name}' should be a number, got {Kind(p.Value)}");
                if (!Finite(p.Value, obj, field, single: true, out var d)) return false;
                result[i] = (float)d;
            }
            return true;
        }
        return Expected(obj, field, $"[{string.Join(", ", names)}]", e);
    }

    private bool ReadColor(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString() ?? "";
            if (Color.TryParseHex(s, out var c)) return Ok(c, out value);
            return Bad(obj, field, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Objects are handled here and not by ReadFloats because a missing alpha must mean
            // opaque: {"r": 1} gives (1, 0, 0, 1), where ReadFloats would leave alpha at 0.
            var rgba = new float[] { 0, 0, 0, 1 };
            string[] names = ["r", "g", "b", "a"];
            foreach (var p in e.EnumerateObject())
            {
                int i = Array.FindIndex(names, x => string.Equals(x, p.Name, StringComparison.OrdinalIgnoreCase));
                if (i < 0 || p.Value.ValueKind != JsonValueKind.Number) return Bad(obj, field, $"colour member '{p.Name}' should be r, g, b or a with a number");
                if (!Finite(p.Value, obj, field, single: true, out var d)) return false;
                rgba[i] = (float)d;
            }
            return Ok(new Color(rgba[0], rgba[1], rgba[2], rgba[3]), out value);
        }
        if (!ReadFloats(e, obj, field, ["r", "g", "b", "a"], 3, out var f)) return false;
        // Strings and objects have returned above and ReadFloats refuses other kinds, so the
        // element is an array here and its length can be asked. [1, 0.5, 0] gets alpha 1, while a
        // fourth number is kept as written, even 0.
        if (e.GetArrayLength() == 3) f[3] = 1f;
        return Ok(new Color(f[0], f[1], f[2], f[3]), out value);
    }

    private bool ReadBounds(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(obj, field, "{\"center\": [...], \"size\": [...]}", e);
        // A member that is absent keeps its value from the new Bounds. Unlike in a record, one bad
        // member rejects the whole value, so the field keeps its old bounds.
        var b = new Bounds();
        foreach (var p in e.EnumerateObject())
        {
            if (!TryRead(p.Value, typeof(Vector3), obj, field + "." + p.Name, out var v)) return false;
            if (p.Name.Equals("center", StringComparison.OrdinalIgnoreCase)) b.Center = (Vector3)v!;
            else if (p.Name.Equals("size", StringComparison.OrdinalIgnoreCase)) b.Size = (Vector3)v!;
            else return Bad(obj, field, $"bounds have center and size, not '{p.Name}'");
        }
        return Ok(b, out value);
    }

    private bool ReadArray(JsonElement e, Type element, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Expected(obj, field, "an array", e);
        // The array is sized from the items that were read, not from the JSON: [1, "x", 3] for
        // int[] gives a two-element array holding 1 and 3.
        var items = ReadItems(e, element, obj, field);
        var arr = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
        return Ok(arr, out value);
    }

    private bool ReadList(JsonElement e, Type listType, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Expected(obj, field, "an array", e);
        // A new list is built and replaces the one in the field; existing entries are not merged.
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in ReadItems(e, listType.GetGenericArguments()[0], obj, field)) list.Add(item);
        return Ok(list, out value);
    }

    /// <summary>Bad elements are reported and left out, so one typo does not empty a whole list.</summary>
    private List<object?> ReadItems(JsonElement e, Type element, string obj, string field)
    {
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index in the path is the position in the file, counted even for elements left
            // out, so the log still matches the text after an earlier fault.
            if (TryRead(item, element, obj, $"{field}[{i}]", out var v)) items.Add(v);
            i++;
        }
        return items;
    }

    private bool ReadDictionary(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(obj, field, "an object", e);
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        var vt = t.GetGenericArguments()[1];
        foreach (var p in e.EnumerateObject())
        {
            // An entry that cannot be read is left out and the others stay. Assigning through the
            // indexer lets a repeated key overwrite the earlier one, where Add would throw.
            if (TryRead(p.Value, vt, obj, $"{field}.{p.Name}", out var v)) dict[p.Name] = v;
        }
        return Ok(dict, out value);
    }

    private bool ReadRecord(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(obj, field, $"an object ({t.Name})", e);
        if (e.TryGetProperty("$type", out var tag))
        {
            if (tag.ValueKind != JsonValueKind.String) return Bad(obj, field, "\"$type\" must be a type name");
            // The tag is searched among types assignable to the declared one, so the instance fits
            // the field. Find sets a problem whenever it returns null.
            var derived = TypeIndex.Find(tag.GetString()!, t, out var problem);
            if (derived is null) return Bad(obj, field, problem!);
            // From here the derived type decides both how the instance is created and which fields
            // are filled.
            t = derived;
        }
        if (t.IsAbstract || t.IsInterface) return Bad(obj, field, $"{t.Name} is abstract; say which type with \"$type\"");
        object instance;
        try
        {
            // Structs can be created without a declared constructor. A class with no parameterless
            // one is allocated without running any constructor or field initializer, so fields the
            // file does not name stay zero or null there; otherwise they keep what the constructor
            // set.
            instance = t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                ? Activator.CreateInstance(t, nonPublic: true)!
                : RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            // An exception thrown inside the constructor arrives wrapped, so the inner message is
            // the useful one.
            return Bad(obj, field, $"could not create {t.Name}: {ex.InnerException?.Message ?? ex.Message}");
        }
        // The record is returned even if some members had faults; those keep their initial values
        // and have been logged. The instance is new, so nothing carries over from an object
        // already in the field.
        FillFields(e, instance, FieldsOfRecord(t), obj, field + ".");
        return Ok(instance, out value);
    }

    // ---- references ----

    private bool ReadReference(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        EngineObject? found;
        Type? componentType = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            // A bare string is looked up in this file alone; a prefab needs the object form.
            var path = e.GetString()!;
            found = refs.Find(path);
            if (found is null) return Bad(obj, field, $"no object or component with id or path '{path}' in this file");
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            string? path = null, prefab = null, component = null;
            // Members are collected before any lookup, so their order in the file does not matter.
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return Bad(obj, field, $"reference member '{p.Name}' must be a string");
                switch (p.Name)
                {
                    case "ref": path = p.Value.GetString(); break;
                    case "prefab": prefab = p.Value.GetString(); break;
                    case "component": component = p.Value.GetString(); break;
                    default: return Bad(obj, field, $"a reference has \"ref\" or \"prefab\" and optionally \"component\", not '{p.Name}'");
                }
            }
            if (component is not null)
            {
                componentType = TypeIndex.Find(component, typeof(Component), out var problem);
                if (componentType is null) return Bad(obj, field, problem!);
            }
            // When both "prefab" and "ref" are given, the prefab is used and the ref is not looked
            // up.
            if (prefab is not null)
            {
                found = Resources.LoadTemplate(prefab);
                if (found is null) return Bad(obj, field, $"no prefab '{prefab}'");
            }
            else if (path is not null)
            {
                found = refs.Find(path);
                if (found is null) return Bad(obj, field, $"no object or component with id or path '{path}' in this file");
            }
            else return Bad(obj, field, "a reference needs \"ref\" or \"prefab\"");
        }
        else return Expected(obj, field, "an id, a path or a reference object", e);

        if (componentType is not null)
        {
            // The start may be an object or one of its components; either way the search runs on
            // the owning object. Without an owner the result is null and falls into the fault
            // below.
            var owner = found as SceneObject ?? (found as Component)?.SceneObject;
            found = owner?.GetComponent(componentType);
            if (found is null) return Bad(obj, field, $"'{owner?.Name}' has no {componentType.Name}");
        }
        var adapted = Adapt(found, t);
        if (adapted is null) return Bad(obj, field, $"'{found.Name}' has no {t.Name}");
        return Ok(adapted, out value);
    }

    /// <summary>
    /// Fits what was found to the field type, so a file can give the id of an object where the
    /// field wants one of its components, or the id of a component where it wants the object. Null
    /// means there is no match.
    /// </summary>
    internal static object? Adapt(EngineObject found, Type t)
    {
        var o = found as SceneObject ?? (found as Component)?.SceneObject;
        if (t == typeof(SceneObject)) return o;
        if (t == typeof(Transform)) return o?.Transform;
        // Tested before GetComponent so that an id naming one particular component gives that one,
        // even if its object has several of the type.
        if (t.IsInstanceOfType(found)) return found;
        return o?.GetComponent(t);
    }

    // ---- assets ----

    private bool ReadMesh(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        // Both "Name" and {"primitive": "Name"} are accepted; other shapes leave the name null and
        // are reported.
        string? name = e.ValueKind == JsonValueKind.String ? e.GetString()
            : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("primitive", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        if (name is null) return Expected(obj, field, "a primitive mesh name", e);
        var mesh = Primitives.SharedByName(name);
        if (mesh is null) return Bad(obj, field, $"no mesh named '{name}' (primitives: {string.Join(", ", Enum.GetNames<PrimitiveShape>())})");
        return Ok(mesh, out value);
    }

    private bool ReadTexture(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.String) return Expected(obj, field, "a texture name", e);
        var name = e.GetString()!;
        var tex = ProceduralTextures.Get(name);
        if (tex is null) return Bad(obj, field, $"no texture named '{name}' (known: {string.Join(", ", ProceduralTextures.Names)})");
        return Ok(tex, out value);
    }

    private bool ReadMaterial(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        // Succeeds even when members are faulty: the field then gets a new material in which those
        // members keep their initial values.
        if (e.ValueKind == JsonValueKind.Object) return Ok(MaterialFromJson(e, obj, field, "Material"), out value);
        if (e.ValueKind != JsonValueKind.String) return Expected(obj, field, "a material id, a material name or a material object", e);
        var name = e.GetString()!;
        // Materials defined in the file come first, so they hide one of the same name in
        // Resources.
        var m = refs.FindMaterial(name) ?? Resources.LoadMaterial(name);
        if (m is null) return Bad(obj, field, $"no material '{name}' in this file or in materials/");
        return Ok(m, out value);
    }

    /// <summary>Reads {"name", "color", "texture", "mode", "textureScale", "emission", "worldUv"} into a new material.</summary>
    public Material MaterialFromJson(JsonElement e, string obj, string field, string defaultName)
    {
        // The element must be a JSON object, because enumerating another kind throws; ReadMaterial
        // checks this before calling.
        var m = new Material(defaultName);
        foreach (var p in e.EnumerateObject())
        {
            string f = $"{field}.{p.Name}";
            switch (p.Name)
            {
                // Accepted so that it is not reported as unknown, but it has no effect on the
                // material built here.
                case "id": break;
                // An explicit null is a valid string read, so it falls back to the default name.
                case "name": if (TryRead(p.Value, typeof(string), obj, f, out var n)) m.Name = (string?)n ?? defaultName; break;
                case "color": if (TryRead(p.Value, typeof(Color), obj, f, out var c)) m.Color = (Color)c!; break;
                case "texture": if (TryRead(p.Value, typeof(Texture), obj, f, out var t)) m.Texture = (Texture?)t; break;
                case "mode": if (TryRead(p.Value, typeof(RenderMode), obj, f, out var mode)) m.Mode = (RenderMode)mode!; break;
                case "textureScale": if (TryRead(p.Value, typeof(Vector2), obj, f, out var s)) m.TextureScale = (Vector2)s!; break;
                case "emission": if (TryRead(p.Value, typeof(Color), obj, f, out var em)) m.Emission = (Color)em!; break;
                case "worldUv": if (TryRead(p.Value, typeof(bool), obj, f, out var wu)) m.WorldUv = (bool)wu!; break;
                default: Fault(obj, f, "a material has id, name, color, texture, mode, textureScale, emission and worldUv"); break;
            }
        }
        return m;
    }

    private bool ReadTerrain(JsonElement e, string obj, string field, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(obj, field, "{\"resolution\": n, \"size\": [x, y, z]}", e);
        // These values stand for members that are absent or could not be read, so a bad "size" is
        // logged and the terrain is still built with 50 by 10 by 50.
        int res = 33; var size = new Vector3(50, 10, 50); float height = 0;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "resolution": if (TryRead(p.Value, typeof(int), obj, field + ".resolution", out var r)) res = (int)r!; break;
                case "size": if (TryRead(p.Value, typeof(Vector3), obj, field + ".size", out var s)) size = (Vector3)s!; break;
                case "height": if (TryRead(p.Value, typeof(float), obj, field + ".height", out var h)) height = (float)h!; break;
                default: Fault(obj, $"{field}.{p.Name}", "terrain data has resolution, size and height"); break;
            }
        }
        // Checked before anything is allocated. At the upper limit the height block below alone
        // holds 4097 x 4097 floats, about 67 MB.
        if (res < 2 || res > 4097) return Bad(obj, field, $"terrain resolution {res} is outside 2..4097");
        var data = new TerrainData(res, size);
        // Zero leaves the heights as the constructor made them and skips the block; another value
        // is written to each sample, with rows along z as the first index.
        if (height != 0)
        {
            var block = new float[res, res];
            for (int z = 0; z < res; z++) for (int x = 0; x < res; x++) block[z, x] = height;
            data.SetHeights(0, 0, block);
        }
        return Ok(data, out value);
    }

    private bool ReadSettingsAsset(JsonElement e, Type t, string obj, string field, out object? value)
    {
        value = null;
        string? name = e.ValueKind == JsonValueKind.String ? e.GetString()
            : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (name is null)
        {
            // Engine objects cannot be written in place, so without a name there is nothing to
            // read. A plain class gets here when its "asset" member is not a string, and is then
            // read as an ordinary record.
            if (typeof(EngineObject).IsAssignableFrom(t)) return Expected(obj, field, $"a {t.Name} asset name", e);
            return ReadRecord(e, t, obj, field, out value);
        }
        // The field type is part of the lookup, so the message names both the type and the asset.
        var asset = Resources.LoadAsset(t, name);
        if (asset is null) return Bad(obj, field, $"no {t.Name} asset '{name}' under Resources/");
        return Ok(asset, out value);
    }
}
