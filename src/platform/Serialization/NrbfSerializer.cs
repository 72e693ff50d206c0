using System.Formats.Nrbf;

namespace Platform.Serialization;

/// <summary>
/// Writes object graphs of mapped classes as MS-NRBF streams and reads them back. Reading decodes the
/// records with System.Formats.Nrbf and builds only classes of the type map, matched by class name and
/// member name; members the stream lacks keep their defaults and members we do not know are ignored.
/// Thread-safe once made.
/// </summary>
/// <remarks>
/// Anything wrong with a stream's content ends in <see cref="NrbfFormatException"/>, nothing else.
/// Mistakes of the caller (a null or unreadable stream, a root type the map cannot describe) throw
/// the usual argument or invalid-operation exceptions before any byte is read, so that a caller
/// treating <see cref="NrbfFormatException"/> as "damaged data" never mistakes a bug for damage.
/// </remarks>
public sealed class NrbfSerializer
{
    private readonly NrbfTypeMap _map;
    private readonly PayloadOptions _options = new();

    public NrbfSerializer(NrbfTypeMap map, NrbfLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        map.Freeze();
        _map = map;
        Limits = limits ?? NrbfLimits.Default;
        if (Limits.MaxDepth < 1 || Limits.MaxElements < 0 || Limits.MaxBytes < 17)
            throw new ArgumentException("Limits must allow at least one level and a stream header.", nameof(limits));
    }

    public NrbfLimits Limits { get; }

    /// <summary>Writes <paramref name="root"/> (a mapped class, an array or a list) as one stream.
    /// Leaves the stream open. A graph the map cannot describe throws <see cref="NrbfFormatException"/>.</summary>
    public void Write<T>(Stream output, T root) where T : class
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(root);
        if (!output.CanWrite) throw new ArgumentException("The stream cannot be written.", nameof(output));
        var codec = RootCodec<T>();
        using var session = new NrbfWriteSession(_map, Limits, output);
        session.WriteGraph(codec, root);
    }

    public byte[] Write<T>(T root) where T : class
    {
        var ms = new MemoryStream();
        Write(ms, root);
        return ms.ToArray();
    }

    /// <summary>Reads one stream whose root is a <typeparamref name="T"/>. Leaves the stream open.</summary>
    public T Read<T>(Stream input) where T : class
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!input.CanRead) throw new ArgumentException("The stream cannot be read.", nameof(input));
        var codec = RootCodec<T>();
        NrbfReadSession? session = null;
        try
        {
            Stream source = input;
            if (input.CanSeek)
            {
                if (input.Length - input.Position > Limits.MaxBytes)
                    throw new NrbfFormatException($"The stream is longer than {Limits.MaxBytes} bytes.");
            }
            else
            {
                source = new BoundedReadStream(input, Limits.MaxBytes);
            }
            var root = NrbfDecoder.Decode(source, out var records, _options, leaveOpen: true);
            session = new NrbfReadSession(_map, Limits, records.Count);
            return codec.ReadRoot(session, root)
                ?? throw new NrbfFormatException("The stream's root is null.");
        }
        catch (NrbfFormatException) { throw; }
        catch (EndOfStreamException e)
        {
            throw new NrbfFormatException("The stream ends too early: it is empty, truncated or lacks its end record.", e);
        }
        catch (InsufficientExecutionStackException e)
        {
            throw new NrbfFormatException("The stream nests objects too deeply to read.", e);
        }
        catch (Exception e)
        {
            string where = session?.FailedAt is { } at ? $" ({at})" : "";
            throw new NrbfFormatException($"The stream is not a readable object graph{where}: {e.Message}", e);
        }
    }

    public T Read<T>(byte[] bytes) where T : class
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Read<T>(new MemoryStream(bytes, writable: false));
    }

    private Codec<T> RootCodec<T>()
    {
        var codec = _map.Codecs.Get(typeof(T));
        if (!IsRootKind(codec))
            throw new InvalidOperationException($"{typeof(T)} cannot be the root of a stream; use a mapped class, an array or a list.");
        return (Codec<T>)codec;
    }

    private static bool IsRootKind(CodecBase codec)
    {
        var t = codec.GetType();
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(ClassCodec<>) || d == typeof(ArrayCodec<>) || d == typeof(ListCodec<>);
    }

    /// <summary>Stops a stream of unknown length once it has given more than the limit.</summary>
    private sealed class BoundedReadStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            _read += n;
            if (_read > limit) throw new NrbfFormatException($"The stream is longer than {limit} bytes.");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
