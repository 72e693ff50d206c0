using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Serialization;

/// <summary>
/// The allow-list of an NRBF stream: each of our classes with the class name and library name its records
/// carry, and its members by name and type. Only classes listed here are written, and only records whose
/// class name is listed here are turned into objects. A map is filled once and then frozen by the first
/// <see cref="NrbfSerializer"/> made from it.
/// </summary>
/// <remarks>
/// Member types may be: the primitives (bool, byte, sbyte, char, short, ushort, int, uint, long, ulong,
/// float, double, decimal, TimeSpan, DateTime), string, a mapped enumeration, a mapped class (the value may
/// be of any mapped class derived from it), single-dimensional arrays and <see cref="List{T}"/> of
/// numeric primitives, strings or mapped classes.
/// </remarks>
public sealed class NrbfTypeMap
{
    private readonly List<ClassEntry> _classes = [];
    private readonly List<EnumEntry> _enums = [];
    private readonly List<string> _libraries = [];
    private readonly Dictionary<Type, TypeEntry> _byType = [];
    private readonly Dictionary<string, TypeEntry> _byName = new(StringComparer.Ordinal);
    private bool _frozen;

    /// <param name="libraryName">Library name for every entry that does not give its own,
    /// e.g. "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".</param>
    public NrbfTypeMap(string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        LibraryName = libraryName;
    }

    public string LibraryName { get; }

    /// <summary>Adds a class. Without <paramref name="create"/>, records are built with the class's
    /// parameterless constructor (public or not); an abstract class can only be a declared type.</summary>
    public NrbfClass<T> Class<T>(string className, string? libraryName = null, Func<T>? create = null) where T : class
    {
        var entry = new ClassEntry(typeof(T), className, libraryName ?? LibraryName, create is null ? DefaultFactory(typeof(T)) : () => create());
        Add(entry);
        _classes.Add(entry);
        return new NrbfClass<T>(this, entry);
    }

    /// <summary>Adds an enumeration; its values are written as the format writes enum values: a record of
    /// this class name holding the underlying integer as member <c>value__</c>.</summary>
    public NrbfTypeMap Enum<TEnum>(string className, string? libraryName = null) where TEnum : struct, Enum
    {
        var entry = new EnumEntry(typeof(TEnum), className, libraryName ?? LibraryName);
        Add(entry);
        _enums.Add(entry);
        return this;
    }

    internal void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException("The type map is in use by a serializer and can no longer change.");
    }

    private void Add(TypeEntry entry)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(entry.ClassName);
        ArgumentException.ThrowIfNullOrWhiteSpace(entry.LibraryName);
        if (_byType.ContainsKey(entry.Type))
            throw new InvalidOperationException($"{entry.Type} is already in the type map.");
        if (!_byName.TryAdd(entry.ClassName, entry))
            throw new InvalidOperationException($"Class name '{entry.ClassName}' is already in the type map.");
        _byType.Add(entry.Type, entry);
    }

    private static Func<object>? DefaultFactory(Type type)
    {
        if (type.IsAbstract) return null;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null) return null;
        return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    }

    // ---- frozen view, used by the serializer ----

    internal IReadOnlyList<string> Libraries => _libraries;
    internal IReadOnlyList<ClassEntry> Classes => _classes;
    internal IReadOnlyList<EnumEntry> Enums => _enums;
    internal int ShapeCount { get; private set; }

    internal TypeEntry? Find(Type type) => _byType.GetValueOrDefault(type);
    internal TypeEntry? Find(string className) => _byName.GetValueOrDefault(className);

    /// <summary>Resolves member codecs and precomputes record metadata; the map stays frozen afterwards.</summary>
    internal void Freeze()
    {
        lock (_classes)
        {
            if (_frozen) return;
            var libIds = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var e in _byName.Values.OrderBy(e => e.ClassName, StringComparer.Ordinal))
            {
                if (!libIds.ContainsKey(e.LibraryName))
                {
                    _libraries.Add(e.LibraryName);
                    libIds[e.LibraryName] = _libraries.Count; // library ids are 1..n; objects follow
                }
            }
            foreach (var e in _byType.Values) e.LibraryId = libIds[e.LibraryName];

            var codecs = new CodecFactory(this);
            int shape = 0;
            foreach (var e in _enums) { e.Shape = shape++; e.BuildMetadata(); }
            foreach (var c in _classes) c.Shape = shape++;
            foreach (var c in _classes) c.Resolve(this, codecs);
            foreach (var c in _classes) c.BuildMetadata();
            ShapeCount = shape;
            Codecs = codecs;
            _frozen = true;
        }
    }

    internal CodecFactory Codecs { get; private set; } = null!;
}

/// <summary>The members of one mapped class.</summary>
public sealed class NrbfClass<T> where T : class
{
    private readonly NrbfTypeMap _map;
    private readonly ClassEntry _entry;

    internal NrbfClass(NrbfTypeMap map, ClassEntry entry) { _map = map; _entry = entry; }

    /// <summary>Adds a member: its record name, how to read it from an object and how to set it.</summary>
    public NrbfClass<T> Member<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        _map.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        _entry.OwnMembers.Add(new MemberEntry<T, TValue>(name, get, set));
        return this;
    }

    /// <summary>Adds the members of a mapped base class after this class's own, as a derived record holds them.</summary>
    public NrbfClass<T> Inherits<TBase>() where TBase : class
    {
        _map.ThrowIfFrozen();
        if (!typeof(TBase).IsAssignableFrom(typeof(T)) || typeof(TBase) == typeof(T))
            throw new InvalidOperationException($"{typeof(T)} does not derive from {typeof(TBase)}.");
        _entry.BaseType = typeof(TBase);
        return this;
    }
}

internal abstract class TypeEntry(Type type, string className, string libraryName)
{
    public Type Type { get; } = type;
    public string ClassName { get; } = className;
    public string LibraryName { get; } = libraryName;
    public int LibraryId { get; set; }
    /// <summary>Index of this record layout in a write session's table of first record ids.</summary>
    public int Shape { get; set; }
    /// <summary>Record bytes after the object id of the first record of this class.</summary>
    public byte[] Metadata { get; protected set; } = [];
}

internal sealed class EnumEntry(Type type, string className, string libraryName) : TypeEntry(type, className, libraryName)
{
    public PrimitiveKind Underlying { get; } = Primitives.KindOf(System.Enum.GetUnderlyingType(type));

    public void BuildMetadata()
    {
        var m = new MetadataBuilder();
        m.Lps(ClassName); m.Int32(1); m.Lps("value__");
        m.Byte(BinaryTypeCode.Primitive); m.Byte((byte)Underlying);
        m.Int32(LibraryId);
        Metadata = m.ToArray();
    }
}

internal sealed class ClassEntry(Type type, string className, string libraryName, Func<object>? create)
    : TypeEntry(type, className, libraryName)
{
    public Func<object>? Create { get; } = create;
    public List<MemberEntry> OwnMembers { get; } = [];
    public Type? BaseType { get; set; }
    public MemberEntry[] Members { get; private set; } = [];

    public void Resolve(NrbfTypeMap map, CodecFactory codecs)
    {
        var all = new List<MemberEntry>();
        var seen = new HashSet<Type>();
        for (var e = this; e is not null;)
        {
            if (!seen.Add(e.Type)) throw new InvalidOperationException($"Base classes of {Type} form a cycle.");
            all.AddRange(e.OwnMembers);
            if (e.BaseType is null) break;
            e = map.Find(e.BaseType) as ClassEntry
                ?? throw new InvalidOperationException($"{e.Type} inherits {e.BaseType}, which is not a class in the type map.");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in all)
        {
            if (!names.Add(m.Name)) throw new InvalidOperationException($"Class '{ClassName}' has two members named '{m.Name}'.");
            m.Resolve(codecs, this);
        }
        Members = [.. all];
    }

    public void BuildMetadata()
    {
        var m = new MetadataBuilder();
        m.Lps(ClassName);
        m.Int32(Members.Length);
        foreach (var mem in Members) m.Lps(mem.Name);
        foreach (var mem in Members) m.Byte(mem.Codec.BinaryType);
        foreach (var mem in Members) mem.Codec.WriteTypeInfo(m);
        m.Int32(LibraryId);
        Metadata = m.ToArray();
    }
}

internal abstract class MemberEntry(string name)
{
    public string Name { get; } = name;
    public abstract CodecBase Codec { get; }
    public abstract void Resolve(CodecFactory codecs, ClassEntry owner);
    public abstract void Write(NrbfWriteSession w, object owner, int depth);
    public abstract void Read(NrbfReadSession r, System.Formats.Nrbf.ClassRecord record, object owner, int depth);
}

internal sealed class MemberEntry<T, TValue>(string name, Func<T, TValue> get, Action<T, TValue> set) : MemberEntry(name)
    where T : class
{
    private Codec<TValue> _codec = null!;

    public override CodecBase Codec => _codec;

    public override void Resolve(CodecFactory codecs, ClassEntry owner)
    {
        try { _codec = codecs.Get<TValue>(); }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"Member '{Name}' of class '{owner.ClassName}': {e.Message}", e);
        }
    }

    public override void Write(NrbfWriteSession w, object owner, int depth) =>
        _codec.WriteMember(w, get(System.Runtime.CompilerServices.Unsafe.As<T>(owner)), depth);

    public override void Read(NrbfReadSession r, System.Formats.Nrbf.ClassRecord record, object owner, int depth) =>
        set(System.Runtime.CompilerServices.Unsafe.As<T>(owner), _codec.ReadMember(r, record, Name, depth));
}

/// <summary>Builds the byte form of record metadata once, when a map is frozen.</summary>
internal sealed class MetadataBuilder
{
    private readonly MemoryStream _ms = new();
    private readonly BinaryWriter _w;

    public MetadataBuilder() => _w = new BinaryWriter(_ms, System.Text.Encoding.UTF8, leaveOpen: true);

    public void Byte(byte b) => _w.Write(b);
    public void Int32(int v) => _w.Write(v);
    public void Lps(string s) => _w.Write(s); // length-prefixed UTF-8, as the format wants
    public byte[] ToArray() { _w.Flush(); return _ms.ToArray(); }
}
