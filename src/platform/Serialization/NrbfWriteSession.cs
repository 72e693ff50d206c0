/*
 * Turns one object graph into bytes, gathered in a pooled buffer that goes to the output when it
 * runs full and once more at the end. WriteGraph drives it: header, libraries, root record, then
 * the queue of postponed arrays until it is empty, then the end record. Codecs and member entries
 * call back into the value methods, which get ids from IsNewObject and choose a full or short
 * header through RecordHeader. Ids, first-record tables and the element count last as long as the
 * session, so an instance serves one WriteGraph call and is then disposed.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Serialization;

/// <summary>
/// One write of an object graph. Class members that hold objects are written inline as nested records
/// (an object met again becomes a reference to its first record); arrays, which the format only takes as
/// references, are queued and written as records of their own after the record that names them.
/// </summary>
internal sealed class NrbfWriteSession : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly NrbfTypeMap _map;
    private readonly NrbfLimits _limits;
    private readonly Stream _output;
    private byte[] _buf;
    private int _pos;

    /// <summary>
    /// Objects, arrays and strings share this counter, which starts after the library ids: with 2
    /// libraries, the first object gets 3.
    /// </summary>
    private int _nextId;
    private int _nextBoxId = -1; // enum values are boxed value types; they take negative ids as the standard writer does
    private long _elements;
    /// <summary>
    /// Indexed by TypeEntry.Shape. Zero can mark "not yet written" because record ids are either
    /// positive or, for enums, negative.
    /// </summary>
    private readonly int[] _firstRecordOfShape;
    private readonly Dictionary<object, int> _listFirstRecord = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by reference, so two equal but separate objects keep separate records even if their
    /// class overrides Equals.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by content, unlike objects: separate string instances with the same text share one
    /// record.
    /// </summary>
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Queue<(object Value, IArrayRecordWriter Writer, int Id, int Depth)> _pending = new();

    public NrbfWriteSession(NrbfTypeMap map, NrbfLimits limits, Stream output)
    {
        _map = map;
        _limits = limits;
        _output = output;
        // Rent may hand out more than was asked for, so the code below measures against
        // _buf.Length and not BufferSize.
        _buf = ArrayPool<byte>.Shared.Rent(BufferSize);
        _firstRecordOfShape = new int[map.ShapeCount];
        _nextId = map.Libraries.Count + 1;
    }

    /// <summary>
    /// Swapping in an empty array first keeps a second call from returning the same buffer to the
    /// pool twice. Nothing is flushed here, so after an exception the bytes still buffered are
    /// dropped, while those already flushed stay in the output.
    /// </summary>
    public void Dispose()
    {
        var b = _buf;
        _buf = [];
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }

    /// <summary>
    /// The header names the root's id before the root is written, so the root has to be the first
    /// thing to draw from _nextId. Writing an array record can queue more arrays, hence a loop
    /// until the queue is empty.
    /// </summary>
    public void WriteGraph<T>(Codec<T> rootCodec, T root)
    {
        // Header: root id, header id -1, version 1.0.
        Byte(0x00); Int32(_nextId); Int32(-1); Int32(1); Int32(0);
        // Every library of the map up front, so each precedes any record that names it.
        for (int i = 0; i < _map.Libraries.Count; i++)
        {
            Byte(0x0C); Int32(i + 1); Lps(_map.Libraries[i]);
        }
        rootCodec.WriteRoot(this, root);
        while (_pending.TryDequeue(out var p)) p.Writer.WriteArrayRecord(this, p.Value, p.Id, p.Depth);
        Byte(0x0B);
        Flush();
    }

    // ---- values ----

    public void WriteObject(ClassEntry declared, object? value, int depth)
    {
        // The id is registered before the members are written, so a cycle back to this object
        // finds it and becomes a reference instead of endless recursion.
        if (!IsNewObject(value, depth, out int id)) return;
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new NrbfFormatException("The graph is nested too deeply to write.");
        // The lookup goes by exact runtime type: an instance of an unmapped subclass is refused,
        // not written as its mapped base.
        var type = value.GetType();
        var entry = type == declared.Type ? declared
            : _map.Find(type) as ClassEntry ?? throw new NrbfFormatException($"{type} is not a class in the type map.");
        // The shape's slot is filled before the members are written, so a nested object of the
        // same class already gets the short header. For a chain of two nodes with ids 3 and 4, the
        // outer carries the metadata and the inner writes 0x01, 4, 3.
        RecordHeader(ref _firstRecordOfShape[entry.Shape], id, 0x05, entry.Metadata);
        foreach (var m in entry.Members) m.Write(this, value, depth);
    }

    public void WriteEnum<TEnum>(EnumEntry entry, TEnum value) where TEnum : struct, Enum
    {
        int id = _nextBoxId--;
        RecordHeader(ref _firstRecordOfShape[entry.Shape], id, 0x05, entry.Metadata);
        // Only the width matters, since signed and unsigned values of one size have the same bits.
        // It must agree with the underlying kind in the entry's metadata.
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: Byte(Unsafe.As<TEnum, byte>(ref value)); break;
            case 2: Ensure(2); BinaryPrimitives.WriteInt16LittleEndian(_buf.AsSpan(_pos), Unsafe.As<TEnum, short>(ref value)); _pos += 2; break;
            case 4: Int32(Unsafe.As<TEnum, int>(ref value)); break;
            default: Int64(Unsafe.As<TEnum, long>(ref value)); break;
        }
    }

    public void WriteStringValue(string? s)
    {
        if (s is null) { Byte(0x0A); return; }
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_stringIds, s, out bool exists);
        if (exists) { Byte(0x09); Int32(slot); return; }
        // The slot is a ref into the dictionary and must be set before anything else is added, as
        // growth would leave it pointing at old storage.
        slot = _nextId++;
        Byte(0x06); Int32(slot); Lps(s);
    }

    public void WriteArrayReference(object? value, IArrayRecordWriter writer, int depth, bool asRoot = false)
    {
        if (!IsNewObject(value, depth, out int id)) return;
        // The root must be a record itself, under the id in the header, so it is written at once
        // instead of being queued behind a reference.
        if (asRoot)
        {
            writer.WriteArrayRecord(this, value, id, depth);
            return;
        }
        // The id is fixed now and the record follows from WriteGraph's loop, so the reference
        // points forward. The depth travels along because the nesting is no longer on the call
        // stack by then.
        _pending.Enqueue((value, writer, id, depth));
        Byte(0x09); Int32(id);
    }

    public void WriteList<TElem>(ListCodec<TElem> codec, ElementKind<TElem> elements, List<TElem>? list, int depth)
    {
        if (!IsNewObject(list, depth, out int id)) return;
        // All lists of one codec share a layout, so the codec instance is the key for their first
        // record.
        RecordHeader(ref CollectionsMarshal.GetValueRefOrAddDefault(_listFirstRecord, codec, out _), id, 0x04, codec.Metadata);
        // The backing array holds exactly Count elements; readers take _size from the record anyway.
        int arrayId = _nextId++;
        // The count is written now but the elements only when the queue is drained, so the list
        // must not change during the write. The values below must follow the member order of
        // codec.Metadata.
        _pending.Enqueue((list, elements, arrayId, depth));
        Byte(0x09); Int32(arrayId);
        Int32(list.Count);
        Int32(0);
    }

    /// <summary>
    /// Takes the shortest form for a run of at least one null: 1 null costs one byte, 2 to 255 cost
    /// two, and 300 cost five.
    /// </summary>
    public void WriteNullRun(int count)
    {
        if (count == 1) Byte(0x0A);
        else if (count <= 255) { Byte(0x0D); Byte((byte)count); }
        else { Byte(0x0E); Int32(count); }
    }

    public void CountElements(int count)
    {
        // The total runs over the whole graph, not per array: with a limit of 100, a second array
        // of 60 elements fails. A long keeps the sum of int counts from overflowing.
        _elements += count;
        if (_elements > _limits.MaxElements)
            throw new NrbfFormatException($"The graph holds more than {_limits.MaxElements} array elements.");
    }

    /// <summary>
    /// Writes null or a reference to an object already written and answers false; otherwise gives the object
    /// its id and answers true, leaving its record to the caller.
    /// </summary>
    private bool IsNewObject([NotNullWhen(true)] object? value, int depth, out int id)
    {
        id = 0;
        if (value is null) { Byte(0x0A); return false; }
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_objectIds, value, out bool exists);
        if (exists) { Byte(0x09); Int32(slot); return false; }
        id = _nextId++;
        slot = id;
        // Only new objects are checked; a null or a back reference adds no nesting and passes at
        // any depth.
        CheckDepth(depth);
        return true;
    }

    /// <summary>
    /// The first record of a shape carries its metadata (as <paramref name="fullRecord"/>); later ones only name
    /// that first record's id. <paramref name="first"/> is 0 until the shape has been written.
    /// </summary>
    private void RecordHeader(ref int first, int id, byte fullRecord, ReadOnlySpan<byte> metadata)
    {
        if (first == 0)
        {
            first = id;
            Byte(fullRecord); Int32(id); Bytes(metadata);
        }
        else
        {
            Byte(0x01); Int32(id); Int32(first);
        }
    }

    private void CheckDepth(int depth)
    {
        if (depth > _limits.MaxDepth)
            throw new NrbfFormatException($"The graph is nested deeper than {_limits.MaxDepth} levels.");
    }

    // ---- raw bytes ----

    public void WritePrimitive<T>(T v) where T : struct
    {
        // For a value type the JIT settles these typeof tests, leaving just the matching branch,
        // and Unsafe.As reinterprets the value without boxing.
        if (typeof(T) == typeof(int)) Int32(Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) { Ensure(4); BinaryPrimitives.WriteSingleLittleEndian(_buf.AsSpan(_pos), Unsafe.As<T, float>(ref v)); _pos += 4; }
        else if (typeof(T) == typeof(bool)) Byte(Unsafe.As<T, bool>(ref v) ? (byte)1 : (byte)0);
        else if (typeof(T) == typeof(double)) { Ensure(8); BinaryPrimitives.WriteDoubleLittleEndian(_buf.AsSpan(_pos), Unsafe.As<T, double>(ref v)); _pos += 8; }
        else if (typeof(T) == typeof(long)) Int64(Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(byte)) Byte(Unsafe.As<T, byte>(ref v));
        else if (typeof(T) == typeof(sbyte)) Byte(unchecked((byte)Unsafe.As<T, sbyte>(ref v)));
        else if (typeof(T) == typeof(short)) { Ensure(2); BinaryPrimitives.WriteInt16LittleEndian(_buf.AsSpan(_pos), Unsafe.As<T, short>(ref v)); _pos += 2; }
        else if (typeof(T) == typeof(ushort)) { Ensure(2); BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(_pos), Unsafe.As<T, ushort>(ref v)); _pos += 2; }
        else if (typeof(T) == typeof(uint)) Int32(unchecked((int)Unsafe.As<T, uint>(ref v)));
        else if (typeof(T) == typeof(ulong)) Int64(unchecked((long)Unsafe.As<T, ulong>(ref v)));
        else if (typeof(T) == typeof(char)) Char(Unsafe.As<T, char>(ref v));
        else if (typeof(T) == typeof(decimal)) Lps(Unsafe.As<T, decimal>(ref v).ToString(CultureInfo.InvariantCulture));
        else if (typeof(T) == typeof(TimeSpan)) Int64(Unsafe.As<T, TimeSpan>(ref v).Ticks);
        else if (typeof(T) == typeof(DateTime))
        {
            var d = Unsafe.As<T, DateTime>(ref v);
            // Ticks fit in the low 62 bits, leaving the top two for Kind: Utc is 1 and sets bit
            // 62, Local is 2 and sets bit 63.
            Int64(d.Ticks | ((long)d.Kind << 62));
        }
        else throw new InvalidOperationException($"{typeof(T)} is not a primitive of the format.");
    }

    /// <summary>
    /// Copies memory as it stands, so it suits only types whose little-endian layout is the wire
    /// form. WritePrimitive writes char as UTF-8 and decimal as text, which a raw copy would not.
    /// </summary>
    public void RawValues<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        if (typeof(T) == typeof(bool))
        {
            // bool is one byte, but only 0 and 1 are valid on the wire.
            foreach (var b in MemoryMarshal.Cast<T, bool>(values)) Byte(b ? (byte)1 : (byte)0);
            return;
        }
        var bytes = MemoryMarshal.AsBytes(values);
        if (!BitConverter.IsLittleEndian && Unsafe.SizeOf<T>() > 1)
        {
            foreach (var v in values) WritePrimitive(v);
            return;
        }
        while (bytes.Length > 0)
        {
            // Flushing a full buffer guarantees that each pass copies at least one byte. With an
            // empty buffer of 65,536 bytes, 100,000 go as 65,536 and then 34,464, the latter
            // staying buffered.
            if (_pos == _buf.Length) Flush();
            int n = Math.Min(bytes.Length, _buf.Length - _pos);
            bytes[..n].CopyTo(_buf.AsSpan(_pos));
            _pos += n;
            bytes = bytes[n..];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Byte(byte b)
    {
        if (_pos >= _buf.Length) Flush();
        _buf[_pos++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Int32(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 4;
    }

    public void Int64(long v)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_buf.AsSpan(_pos), v);
        _pos += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > _buf.Length - _pos)
        {
            // Earlier bytes must leave first to keep the order; a block larger than the whole
            // buffer then goes straight to the output.
            Flush();
            if (bytes.Length > _buf.Length) { _output.Write(bytes); return; }
        }
        bytes.CopyTo(_buf.AsSpan(_pos));
        _pos += bytes.Length;
    }

    private void Char(char c)
    {
        Span<byte> tmp = stackalloc byte[4];
        // No length prefix: one UTF-16 unit takes one to three bytes, and a reader can tell how
        // many from the first.
        int n = Encoding.UTF8.GetBytes([c], tmp);
        Bytes(tmp[..n]);
    }

    /// <summary>A length-prefixed string: UTF-8 byte count as a 7-bit varint, then the bytes.</summary>
    public void Lps(string s)
    {
        int count = Encoding.UTF8.GetByteCount(s);
        // Five groups of 7 bits cover any int length. For 300 bytes the prefix is 0xAC, 0x02: the
        // low 7 bits (0x2C) with the continuation bit, then 300 >> 7 = 2.
        Ensure(5);
        uint len = (uint)count;
        while (len >= 0x80) { _buf[_pos++] = (byte)(len | 0x80); len >>= 7; }
        _buf[_pos++] = (byte)len;
        if (count <= _buf.Length - _pos)
        {
            _pos += Encoding.UTF8.GetBytes(s, _buf.AsSpan(_pos));
            return;
        }
        // Too long for the space left, so the text is encoded apart; Bytes flushes the prefix
        // already in the buffer ahead of it.
        Bytes(Encoding.UTF8.GetBytes(s));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int n)
    {
        // Makes room only by emptying the buffer, so n must not exceed its length; callers ask for
        // at most 8.
        if (_buf.Length - _pos < n) Flush();
    }

    private void Flush()
    {
        // Hands the bytes to the output stream but does not flush that stream, which stays the
        // caller's business.
        if (_pos == 0) return;
        _output.Write(_buf, 0, _pos);
        _pos = 0;
    }
}
