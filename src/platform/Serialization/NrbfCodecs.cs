/*
 * Converts typed .NET values to and from NRBF records, with one codec object per member type.
 * CodecFactory picks and caches a codec for a type; arrays and lists share an ElementKind that
 * knows the record layout of their elements. Writing goes through an NrbfWriteSession, which takes
 * scalar values directly and is handed objects, arrays and lists with a depth. Reading takes
 * records already decoded by System.Formats.Nrbf and turns them into values, using the
 * NrbfReadSession for limits and for the map from records to objects already built. That map keeps
 * shared references shared.
 */
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Serialization;

/// <summary>
/// Type bytes of the format itself, written into class metadata and array headers, so changing a
/// number changes the stream. A class member carries one of these plus type info whose shape
/// depends on it.
/// </summary>
internal static class BinaryTypeCode
{
    public const byte Primitive = 0, String = 1, SystemClass = 3, Class = 4, StringArray = 6, PrimitiveArray = 7;
}

/// <summary>
/// Primitive codes as they appear in the stream. They differ from System.TypeCode, so convert with
/// KindOf and never by casting.
/// </summary>
internal enum PrimitiveKind : byte
{
    None = 0, Boolean = 1, Byte = 2, Char = 3, Decimal = 5, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9,
    SByte = 10, Single = 11, TimeSpan = 12, DateTime = 13, UInt16 = 14, UInt32 = 15, UInt64 = 16,
}

internal static class Primitives
{
    /// <summary>
    /// Part of the list type names written to the stream, through QualifiedName and ListName, so it
    /// must stay the same whatever runtime is executing.
    /// </summary>
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Type.GetTypeCode reports an enumeration as its underlying type, so an int-based enum yields
    /// Int32 here; callers that care must test IsEnum first. TimeSpan has no TypeCode of its own
    /// and needs the guarded arm. None means the type is not a primitive, which includes string.
    /// </summary>
    public static PrimitiveKind KindOf(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean => PrimitiveKind.Boolean,
        TypeCode.Byte => PrimitiveKind.Byte,
        TypeCode.SByte => PrimitiveKind.SByte,
        TypeCode.Char => PrimitiveKind.Char,
        TypeCode.Int16 => PrimitiveKind.Int16,
        TypeCode.UInt16 => PrimitiveKind.UInt16,
        TypeCode.Int32 => PrimitiveKind.Int32,
        TypeCode.UInt32 => PrimitiveKind.UInt32,
        TypeCode.Int64 => PrimitiveKind.Int64,
        TypeCode.UInt64 => PrimitiveKind.UInt64,
        TypeCode.Single => PrimitiveKind.Single,
        TypeCode.Double => PrimitiveKind.Double,
        TypeCode.Decimal => PrimitiveKind.Decimal,
        TypeCode.DateTime => PrimitiveKind.DateTime,
        _ when t == typeof(TimeSpan) => PrimitiveKind.TimeSpan,
        _ => PrimitiveKind.None,
    };

    /// <summary>Primitives whose array form is their raw little-endian values.</summary>
    public static bool IsRawArrayElement(Type t) => !t.IsEnum && KindOf(t) is not (PrimitiveKind.None or PrimitiveKind.Char
        or PrimitiveKind.Decimal or PrimitiveKind.DateTime or PrimitiveKind.TimeSpan);

    /// <summary>Assembly-qualified name as the standard writer gives core types inside generic type names.</summary>
    public static string QualifiedName(Type t) => $"{t.FullName}, {CoreLibrary}";

    /// <summary>
    /// Only the element name carries an assembly. The list itself is written as a SystemClass,
    /// whose type info is a bare name with no library id.
    /// </summary>
    public static string ListName(string elementQualifiedName) => $"System.Collections.Generic.List`1[[{elementQualifiedName}]]";
}

/// <summary>
/// Non-generic base, so that codecs of different value types fit in one dictionary and can describe
/// themselves in metadata without the value type being known.
/// </summary>
internal abstract class CodecBase
{
    /// <summary>
    /// The type byte and WriteTypeInfo must agree, since a reader uses the byte to decide what info
    /// follows.
    /// </summary>
    public abstract byte BinaryType { get; }
    /// <summary>
    /// Writing nothing is correct for a string member, whose type byte says everything; codecs with
    /// other type bytes override this.
    /// </summary>
    public virtual void WriteTypeInfo(MetadataBuilder m) { }
}

/// <summary>
/// The depth given to the member methods is that of the object holding the member. Codecs that open
/// a nested object, array or list pass on depth + 1, scalars ignore it, and root methods start at
/// 0. Root support is opt-in: a codec that does not override the root methods throws.
/// </summary>
internal abstract class Codec<TValue> : CodecBase
{
    /// <summary>Writes the value in a member slot of a class record.</summary>
    public abstract void WriteMember(NrbfWriteSession w, TValue value, int depth);
    public abstract TValue ReadMember(NrbfReadSession r, ClassRecord record, string name, int depth);

    /// <summary>Writes the value as the stream's root record (id is the header's root id).</summary>
    public virtual void WriteRoot(NrbfWriteSession w, TValue value) => throw new InvalidOperationException(
        $"{typeof(TValue)} cannot be the root of a stream; use a mapped class, an array or a list.");
    public virtual TValue ReadRoot(NrbfReadSession r, SerializationRecord record) => throw new InvalidOperationException(
        $"{typeof(TValue)} cannot be the root of a stream; use a mapped class, an array or a list.");
}

internal sealed class PrimitiveCodec<T> : Codec<T> where T : struct
{
    /// <summary>
    /// Written as the member's type info; it is a byte the reader needs to know how wide the inline
    /// value is.
    /// </summary>
    private readonly PrimitiveKind _kind = Primitives.KindOf(typeof(T));
    public override byte BinaryType => BinaryTypeCode.Primitive;
    public override void WriteTypeInfo(MetadataBuilder m) => m.Byte((byte)_kind);

    public override void WriteMember(NrbfWriteSession w, T value, int depth) => w.WritePrimitive(value);

    public override T ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth)
    {
        // For a value type T the JIT resolves these typeof tests at compile time, so one branch
        // survives and no value is boxed. A new primitive needs a branch here as well as an entry
        // in KindOf.
        if (typeof(T) == typeof(int)) return As(rec.GetInt32(name));
        if (typeof(T) == typeof(float)) return As(rec.GetSingle(name));
        if (typeof(T) == typeof(bool)) return As(rec.GetBoolean(name));
        if (typeof(T) == typeof(double)) return As(rec.GetDouble(name));
        if (typeof(T) == typeof(long)) return As(rec.GetInt64(name));
        if (typeof(T) == typeof(byte)) return As(rec.GetByte(name));
        if (typeof(T) == typeof(sbyte)) return As(rec.GetSByte(name));
        if (typeof(T) == typeof(short)) return As(rec.GetInt16(name));
        if (typeof(T) == typeof(ushort)) return As(rec.GetUInt16(name));
        if (typeof(T) == typeof(uint)) return As(rec.GetUInt32(name));
        if (typeof(T) == typeof(ulong)) return As(rec.GetUInt64(name));
        if (typeof(T) == typeof(char)) return As(rec.GetChar(name));
        if (typeof(T) == typeof(decimal)) return As(rec.GetDecimal(name));
        if (typeof(T) == typeof(DateTime)) return As(rec.GetDateTime(name));
        if (typeof(T) == typeof(TimeSpan)) return As(rec.GetTimeSpan(name));
        throw new InvalidOperationException($"{typeof(T)} is not a primitive of the format.");
    }

    /// <summary>
    /// Reinterprets the bits without any check, which holds only because each caller has just
    /// established that T and TFrom are the same type.
    /// </summary>
    private static T As<TFrom>(TFrom v) => Unsafe.As<TFrom, T>(ref v);
}

internal sealed class StringCodec : Codec<string?>
{
    public override byte BinaryType => BinaryTypeCode.String;
    public override void WriteMember(NrbfWriteSession w, string? value, int depth) => w.WriteStringValue(value);
    public override string? ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth) => rec.GetString(name);
}

/// <summary>
/// Handles an enumeration member, which the format treats as a small class record with its own name
/// and library id, not as a bare number.
/// </summary>
internal sealed class EnumCodec<TEnum>(EnumEntry entry) : Codec<TEnum> where TEnum : struct, Enum
{
    public override byte BinaryType => BinaryTypeCode.Class;

    public override void WriteTypeInfo(MetadataBuilder m) { m.Lps(entry.ClassName); m.Int32(entry.LibraryId); }

    public override void WriteMember(NrbfWriteSession w, TEnum value, int depth) => w.WriteEnum(entry, value);

    public override TEnum ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth)
    {
        // The value may arrive as a class record wrapping the number or as the number itself, so
        // it is fetched untyped and both shapes are accepted.
        object? raw = rec.GetRawValue(name);
        if (raw is ClassRecord box)
        {
            // Only the wrapped form names its enumeration, so the name can be compared only here.
            if (box.TypeName.FullName != entry.ClassName)
                throw new NrbfFormatException($"Member '{name}' holds a '{box.TypeName.FullName}' where enumeration '{entry.ClassName}' is expected.");
            // value__ is the field name the runtime gives to the number inside every enumeration.
            raw = box.GetRawValue("value__");
        }
        // Brings each integer width to one 64-bit carrier. A ulong above long.MaxValue turns
        // negative but keeps its bits: 18446744073709551615 becomes -1, and FromInt64 restores it
        // for a ulong-based enumeration.
        long v = raw switch
        {
            int i => i, uint i => i, short i => i, ushort i => i, sbyte i => i, byte i => i, long i => i,
            ulong i => unchecked((long)i),
            _ => throw new NrbfFormatException($"Member '{name}' does not hold a value of enumeration '{entry.ClassName}'."),
        };
        return FromInt64(v);
    }

    private static TEnum FromInt64(long v)
    {
        // Only the size matters, because the bits are reinterpreted and not converted. For an
        // sbyte-based enumeration, -1 becomes the byte 255, which read back as the enumeration is
        // -1 again.
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: { byte b = (byte)v; return Unsafe.As<byte, TEnum>(ref b); }
            case 2: { short s = (short)v; return Unsafe.As<short, TEnum>(ref s); }
            case 4: { int i = (int)v; return Unsafe.As<int, TEnum>(ref i); }
            default: return Unsafe.As<long, TEnum>(ref v);
        }
    }
}

/// <summary>
/// Handles members and roots of a mapped class. The declared entry is passed to the session in both
/// directions, and it also supplies the name and library id in the metadata of the holding class.
/// </summary>
internal sealed class ClassCodec<T>(ClassEntry declared) : Codec<T?> where T : class
{
    public ClassEntry Declared => declared;
    public override byte BinaryType => BinaryTypeCode.Class;
    public override void WriteTypeInfo(MetadataBuilder m) { m.Lps(declared.ClassName); m.Int32(declared.LibraryId); }

    public override void WriteMember(NrbfWriteSession w, T? value, int depth) => w.WriteObject(declared, value, depth + 1);

    /// <summary>
    /// Unsafe.As performs no runtime check, so this relies on ReadObject returning null or an
    /// instance that fits T for the declared entry.
    /// </summary>
    public override T? ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth) =>
        Unsafe.As<T>(r.ReadObject(rec.GetSerializationRecord(name), declared, depth + 1));

    /// <summary>
    /// A root must be a real record, so null is refused here although it is a valid member value.
    /// </summary>
    public override void WriteRoot(NrbfWriteSession w, T? value) => w.WriteObject(declared, value ?? throw new ArgumentNullException(nameof(value)), 0);

    public override T? ReadRoot(NrbfReadSession r, SerializationRecord record) => Unsafe.As<T>(r.ReadObject(record, declared, 0));
}

/// <summary>Writes the body of an array record for a value waiting in a write session's queue.</summary>
internal interface IArrayRecordWriter
{
    /// <summary>
    /// Takes the value as object so that one queue can hold arrays and lists of different element
    /// types; the writer stored with it knows the real type.
    /// </summary>
    void WriteArrayRecord(NrbfWriteSession w, object arrayOrList, int id, int depth);
}

/// <summary>Shared parts of arrays and lists of one element kind.</summary>
internal abstract class ElementKind<TElem> : IArrayRecordWriter
{
    /// <summary>BinaryType and type info of a member (or list field) that references an array of these elements.</summary>
    public abstract byte ArrayBinaryType { get; }
    /// <summary>
    /// Used both for array members and for the _items field of a list, so the two always describe
    /// the same array in the same way.
    /// </summary>
    public abstract void WriteArrayTypeInfo(MetadataBuilder m);
    /// <summary>Element name inside a generic list's type name.</summary>
    public abstract string QualifiedName { get; }

    public abstract void WriteElements(NrbfWriteSession w, ReadOnlySpan<TElem> items, int id, int depth);
    /// <summary>Elements of an array record, after its length was checked against the limits.</summary>
    public abstract TElem[] ReadElements(NrbfReadSession r, ArrayRecord array, int depth);

    /// <summary>
    /// Arrays and lists end up as the same kind of record, because a list's contents are written as
    /// its backing array. The elements are counted before the first byte of the record goes out.
    /// </summary>
    public void WriteArrayRecord(NrbfWriteSession w, object arrayOrList, int id, int depth)
    {
        // For a list the span looks straight into its storage and covers Count items, not the
        // capacity. The list must not be changed until WriteElements returns.
        ReadOnlySpan<TElem> span = arrayOrList is TElem[] a ? a : CollectionsMarshal.AsSpan((List<TElem>)arrayOrList);
        w.CountElements(span.Length);
        WriteElements(w, span, id, depth);
    }
}

internal sealed class RawElements<TElem> : ElementKind<TElem> where TElem : unmanaged
{
    private readonly PrimitiveKind _kind = Primitives.KindOf(typeof(TElem));
    public override byte ArrayBinaryType => BinaryTypeCode.PrimitiveArray;
    public override void WriteArrayTypeInfo(MetadataBuilder m) => m.Byte((byte)_kind);
    public override string QualifiedName => Primitives.QualifiedName(typeof(TElem));

    public override void WriteElements(NrbfWriteSession w, ReadOnlySpan<TElem> items, int id, int depth)
    {
        // Header of a single primitive array: record type, id, length, element kind. An int array
        // of two elements has 1 + 4 + 4 + 1 = 10 header bytes, followed by 8 bytes of values.
        w.Byte(0x0F); w.Int32(id); w.Int32(items.Length); w.Byte((byte)_kind);
        w.RawValues(items);
    }

    /// <summary>
    /// The pattern match is the element type check: an array record of another primitive does not
    /// match and is rejected. Depth is unused since primitives do not nest.
    /// </summary>
    public override TElem[] ReadElements(NrbfReadSession r, ArrayRecord array, int depth) =>
        array is SZArrayRecord<TElem> sz
            ? sz.GetArray()!
            : throw new NrbfFormatException($"Expected an array of {typeof(TElem).Name}, found {array.TypeName.FullName}.");
}

internal sealed class StringElements : ElementKind<string?>
{
    public override byte ArrayBinaryType => BinaryTypeCode.StringArray;
    public override void WriteArrayTypeInfo(MetadataBuilder m) { }
    public override string QualifiedName => Primitives.QualifiedName(typeof(string));

    public override void WriteElements(NrbfWriteSession w, ReadOnlySpan<string?> items, int id, int depth)
    {
        // Header of a single string array: record type, id, length. No element type follows, as
        // the record type implies it, and the length counts nulls too.
        w.Byte(0x11); w.Int32(id); w.Int32(items.Length);
        // Consecutive nulls are gathered and written as one run. The elements a, null, null, b
        // give a string, a run of 2 and a string.
        int nulls = 0;
        foreach (var s in items)
        {
            if (s is null) { nulls++; continue; }
            if (nulls > 0) { w.WriteNullRun(nulls); nulls = 0; }
            w.WriteStringValue(s);
        }
        // Nulls at the end have no later string to flush them. Without this the record would hold
        // fewer elements than its header promises.
        if (nulls > 0) w.WriteNullRun(nulls);
    }

    public override string?[] ReadElements(NrbfReadSession r, ArrayRecord array, int depth) =>
        array is SZArrayRecord<string?> sz
            ? sz.GetArray()
            : throw new NrbfFormatException($"Expected an array of strings, found {array.TypeName.FullName}.");
}

internal sealed class ClassElements<TElem>(ClassEntry declared) : ElementKind<TElem?> where TElem : class
{
    /// <summary>
    /// The element type part of the array header, the same for each array of this class, so it is
    /// encoded once and copied.
    /// </summary>
    private readonly byte[] _arrayTail = BuildTail(declared);

    public override byte ArrayBinaryType => BinaryTypeCode.Class;
    /// <summary>
    /// The member's type is the array, hence the brackets; the array record itself names the bare
    /// element class in its tail.
    /// </summary>
    public override void WriteArrayTypeInfo(MetadataBuilder m) { m.Lps(declared.ClassName + "[]"); m.Int32(declared.LibraryId); }
    public override string QualifiedName => $"{declared.ClassName}, {declared.LibraryName}";

    private static byte[] BuildTail(ClassEntry e)
    {
        var m = new MetadataBuilder();
        m.Byte(BinaryTypeCode.Class); m.Lps(e.ClassName); m.Int32(e.LibraryId);
        return m.ToArray();
    }

    public override void WriteElements(NrbfWriteSession w, ReadOnlySpan<TElem?> items, int id, int depth)
    {
        // BinaryArray: id, single, rank 1, length, element type Class + ClassTypeInfo.
        w.Byte(0x07); w.Int32(id); w.Byte(0); w.Int32(1); w.Int32(items.Length);
        w.Bytes(_arrayTail);
        int nulls = 0;
        foreach (var item in items)
        {
            if (item is null) { nulls++; continue; }
            if (nulls > 0) { w.WriteNullRun(nulls); nulls = 0; }
            // Unlike strings, objects nest, so each element is one level deeper than its array.
            // Pending nulls must be flushed first to keep elements in their positions.
            w.WriteObject(declared, item, depth + 1);
        }
        if (nulls > 0) w.WriteNullRun(nulls);
    }

    public override TElem?[] ReadElements(NrbfReadSession r, ArrayRecord array, int depth)
    {
        // Class arrays come back as arrays of records, not of values; this check covers only that
        // shape, and ReadObject receives the declared class for each element.
        if (array is not SZArrayRecord<SerializationRecord> sz)
            throw new NrbfFormatException($"Expected an array of '{declared.ClassName}', found {array.TypeName.FullName}.");
        var records = sz.GetArray();
        var result = new TElem?[records.Length];
        for (int i = 0; i < records.Length; i++)
            result[i] = Unsafe.As<TElem>(r.ReadObject(records[i], declared, depth + 1));
        return result;
    }
}

internal sealed class ArrayCodec<TElem>(ElementKind<TElem> elements) : Codec<TElem[]?>
{
    public override byte BinaryType => elements.ArrayBinaryType;
    public override void WriteTypeInfo(MetadataBuilder m) => elements.WriteArrayTypeInfo(m);

    // The format only takes arrays as references to records of their own, written after the current one.
    public override void WriteMember(NrbfWriteSession w, TElem[]? value, int depth) => w.WriteArrayReference(value, elements, depth + 1);

    public override TElem[]? ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth) =>
        Read(r, rec.GetSerializationRecord(name), depth + 1);

    public override void WriteRoot(NrbfWriteSession w, TElem[]? value) =>
        w.WriteArrayReference(value ?? throw new ArgumentNullException(nameof(value)), elements, 0, asRoot: true);

    public override TElem[]? ReadRoot(NrbfReadSession r, SerializationRecord record) => Read(r, record, 0);

    /// <summary>
    /// Shared by member and root reading. The order matters: null first, then the lookup of
    /// finished objects, then the limit check, and only then the elements.
    /// </summary>
    private TElem[]? Read(NrbfReadSession r, SerializationRecord? record, int depth)
    {
        // Null can appear either as a missing record or as an explicit null record.
        if (record is null || record.RecordType == SerializationRecordType.ObjectNull) return null;
        // A record referenced twice must yield the same array instance. The type test catches a
        // record that was first built as something else.
        if (r.TryGetBuilt(record, out var built))
            return built as TElem[] ?? throw new NrbfFormatException($"Record {record.Id} is used both as {typeof(TElem)}[] and as {built.GetType()}.");
        var array = record as ArrayRecord ?? throw new NrbfFormatException($"Expected an array of {typeof(TElem)}, found {record.RecordType}.");
        r.CheckArray(array, depth);
        var result = elements.ReadElements(r, array, depth);
        // Registered only now because ReadElements creates the array; later references to this
        // record then find it.
        r.SetBuilt(record, result);
        return result;
    }
}

/// <summary>
/// Writes a list as a class record with three fields whose elements live in a separate array
/// record. Reading accepts that layout and rebuilds a List from _items and _size.
/// </summary>
internal sealed class ListCodec<TElem>(ElementKind<TElem> elements) : Codec<List<TElem>?>
{
    /// <summary>
    /// Compared with the generic definition only; whether the element type fits is settled when
    /// ReadElements examines the _items array.
    /// </summary>
    private const string ListDefinition = "System.Collections.Generic.List`1";

    /// <summary>
    /// Class description shared by all lists of this element type, built once per codec.
    /// </summary>
    public byte[] Metadata { get; } = BuildMetadata(elements);

    public override byte BinaryType => BinaryTypeCode.SystemClass;
    public override void WriteTypeInfo(MetadataBuilder m) => m.Lps(Primitives.ListName(elements.QualifiedName));

    // The layout the standard writer uses: _items (a reference to the backing array), _size, _version.
    private static byte[] BuildMetadata(ElementKind<TElem> elements)
    {
        var m = new MetadataBuilder();
        m.Lps(Primitives.ListName(elements.QualifiedName));
        // Three members follow, first all names, then all type bytes, then the type info in the
        // same order. For a list of int the type bytes are 7, 0, 0 and the infos 8, 8, 8; for
        // strings they are 6, 0, 0 and just 8, 8, since a string array adds no info. Changing one
        // group means changing the others.
        m.Int32(3);
        m.Lps("_items"); m.Lps("_size"); m.Lps("_version");
        m.Byte(elements.ArrayBinaryType); m.Byte(BinaryTypeCode.Primitive); m.Byte(BinaryTypeCode.Primitive);
        elements.WriteArrayTypeInfo(m);
        m.Byte((byte)PrimitiveKind.Int32); m.Byte((byte)PrimitiveKind.Int32);
        return m.ToArray();
    }

    public override void WriteMember(NrbfWriteSession w, List<TElem>? value, int depth) => w.WriteList(this, elements, value, depth + 1);

    public override List<TElem>? ReadMember(NrbfReadSession r, ClassRecord rec, string name, int depth) =>
        Read(r, rec.GetSerializationRecord(name), depth + 1);

    public override void WriteRoot(NrbfWriteSession w, List<TElem>? value) =>
        w.WriteList(this, elements, value ?? throw new ArgumentNullException(nameof(value)), 0);

    public override List<TElem>? ReadRoot(NrbfReadSession r, SerializationRecord record) => Read(r, record, 0);

    private List<TElem>? Read(NrbfReadSession r, SerializationRecord? record, int depth)
    {
        if (record is null || record.RecordType == SerializationRecordType.ObjectNull) return null;
        if (r.TryGetBuilt(record, out var built))
            return built as List<TElem> ?? throw new NrbfFormatException($"Record {record.Id} is used both as a list and as {built.GetType()}.");
        r.CheckDepth(depth);
        if (record is not ClassRecord list
            || !list.TypeName.IsConstructedGenericType
            || list.TypeName.GetGenericTypeDefinition().FullName != ListDefinition)
            throw new NrbfFormatException($"Expected a list of {typeof(TElem)}, found '{record.TypeName.FullName}'.");
        // _version is not read, because it carries no content of the list.
        int size = list.GetInt32("_size");
        var items = list.GetArrayRecord("_items");
        var result = new List<TElem>();
        // The list is registered while still empty, so an element that refers back to it gets this
        // instance. It is filled in place afterwards and must not be replaced by a new list.
        r.SetBuilt(record, result);
        if (items is null)
        {
            // A missing array is accepted only for an empty list.
            if (size != 0) throw new NrbfFormatException($"A list claims {size} elements but has no element array.");
            return result;
        }
        // Uses the list's own depth, so a list and its backing array count as one level.
        r.CheckArray(items, depth);
        // The backing array may be longer than the list because of spare capacity: size 3 in an
        // array of 4 is valid and the last slot is dropped. A larger or negative size would break
        // the slice below.
        if (size < 0 || size > items.Lengths[0])
            throw new NrbfFormatException($"A list claims {size} elements in an array of {items.Lengths[0]}.");
        var array = elements.ReadElements(r, items, depth);
        // The count must be set before AsSpan is called, as the span covers only Count items and
        // would otherwise be empty.
        CollectionsMarshal.SetCount(result, size);
        array.AsSpan(0, size).CopyTo(CollectionsMarshal.AsSpan(result));
        return result;
    }
}

/// <summary>Makes and caches the codec of each member type the map uses.</summary>
internal sealed class CodecFactory(NrbfTypeMap map)
{
    /// <summary>
    /// Serves as the lock object too. It guards _elements as well, which is touched only by
    /// Elements, reached through Create while Get holds the lock.
    /// </summary>
    private readonly Dictionary<Type, CodecBase> _codecs = [];
    /// <summary>
    /// One element kind per element type, shared by the array codec and the list codec of that
    /// type. Stored as object because the kinds have no common non-generic class.
    /// </summary>
    private readonly Dictionary<Type, object> _elements = [];

    public Codec<T> Get<T>() => (Codec<T>)Get(typeof(T));

    /// <summary>
    /// Creation happens inside the lock, so concurrent callers receive the same codec. If Create
    /// throws, nothing is cached and the next call tries again.
    /// </summary>
    public CodecBase Get(Type t)
    {
        lock (_codecs)
        {
            if (_codecs.TryGetValue(t, out var c)) return c;
            c = Create(t);
            _codecs[t] = c;
            return c;
        }
    }

    private CodecBase Create(Type t)
    {
        if (t == typeof(string)) return new StringCodec();
        // Must come before the primitive test, because KindOf would report an enumeration as its
        // underlying integer and the enum's class record would be lost.
        if (t.IsEnum)
        {
            var e = map.Find(t) as EnumEntry ?? throw new InvalidOperationException($"Enumeration {t} is not in the type map.");
            return Make(typeof(EnumCodec<>), t, e);
        }
        if (Primitives.KindOf(t) != PrimitiveKind.None) return Make(typeof(PrimitiveCodec<>), t);
        // Matches only one-dimensional, zero-based arrays; other array shapes fall through to the
        // map lookup.
        if (t.IsSZArray) return Make(typeof(ArrayCodec<>), t.GetElementType()!, Elements(t.GetElementType()!));
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Make(typeof(ListCodec<>), t.GetGenericArguments()[0], Elements(t.GetGenericArguments()[0]));
        if (map.Find(t) is ClassEntry ce) return Make(typeof(ClassCodec<>), t, ce);
        throw new InvalidOperationException($"{t} is not in the type map and is not a type the format can hold.");
    }

    /// <summary>
    /// Narrower than Create: enumerations and char, decimal, DateTime and TimeSpan elements are
    /// refused although they work as single members, as their arrays are not raw values. Call it
    /// only with the lock of Get held.
    /// </summary>
    private object Elements(Type elem)
    {
        if (_elements.TryGetValue(elem, out var k)) return k;
        if (elem == typeof(string)) k = new StringElements();
        else if (Primitives.IsRawArrayElement(elem)) k = Activator.CreateInstance(typeof(RawElements<>).MakeGenericType(elem))!;
        else if (map.Find(elem) is ClassEntry ce) k = Activator.CreateInstance(typeof(ClassElements<>).MakeGenericType(elem), ce)!;
        else throw new InvalidOperationException($"Arrays and lists of {elem} are not supported; use numeric primitives, strings or mapped classes.");
        _elements[elem] = k;
        return k;
    }

    /// <summary>
    /// Constructors are matched at run time, so changing a codec's constructor parameters without
    /// changing the call in Create compiles but fails when the codec is first requested.
    /// </summary>
    private static CodecBase Make(Type generic, Type arg, params object[] ctorArgs) =>
        (CodecBase)Activator.CreateInstance(generic.MakeGenericType(arg), ctorArgs)!;
}
