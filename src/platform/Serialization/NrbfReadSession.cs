using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;

namespace Platform.Serialization;

/// <summary>
/// One read: turns the decoded records into our objects. Only classes of the map are ever made; each
/// record is built once, so shared and cyclic references come back as shared objects.
/// </summary>
internal sealed class NrbfReadSession(NrbfTypeMap map, NrbfLimits limits, int records)
{
    // Sized for the stream's records at once: a save of ten thousand pieces otherwise rehashes a dozen times.
    private readonly Dictionary<SerializationRecordId, object> _built = new(records);
    private long _elements;

    public bool TryGetBuilt(SerializationRecord record, [NotNullWhen(true)] out object? built) =>
        _built.TryGetValue(record.Id, out built);

    public void SetBuilt(SerializationRecord record, object value) => _built[record.Id] = value;

    public object? ReadObject(SerializationRecord? record, ClassEntry declared, int depth)
    {
        if (record is null || record.RecordType == SerializationRecordType.ObjectNull) return null;
        if (_built.TryGetValue(record.Id, out var existing))
        {
            if (!declared.Type.IsInstanceOfType(existing))
                throw new NrbfFormatException($"Record {record.Id} is a {existing.GetType().Name} where class '{declared.ClassName}' is expected.");
            return existing;
        }
        if (record is not ClassRecord rec)
            throw new NrbfFormatException($"Expected an object of class '{declared.ClassName}', found a {record.RecordType} record.");
        CheckDepth(depth);
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack(); // even with a generous MaxDepth

        string className = rec.TypeName.FullName;
        var entry = className == declared.ClassName ? declared
            : map.Find(className) as ClassEntry ?? throw new NrbfFormatException($"Class '{className}' is not in the type map.");
        if (!declared.Type.IsAssignableFrom(entry.Type))
            throw new NrbfFormatException($"Class '{className}' cannot stand where class '{declared.ClassName}' is expected.");
        var create = entry.Create
            ?? throw new NrbfFormatException($"Class '{className}' cannot be made from a record (it is abstract or has no parameterless constructor).");

        var obj = create();
        _built.Add(rec.Id, obj);
        foreach (var m in entry.Members)
        {
            if (!rec.HasMember(m.Name)) continue; // absent members keep their defaults
            // A filter, not a catch: wrapping at every level would rethrow once per level of nesting,
            // and on a deep stream that alone can exhaust the stack.
            try { m.Read(this, rec, obj, depth); }
            catch (Exception e) when (e is not NrbfFormatException && Note(m.Name, className)) { throw; }
        }
        return obj;
    }

    /// <summary>Where a failure from the decoder or from our classes arose, innermost first; null if not in a member.</summary>
    public string? FailedAt { get; private set; }

    private bool Note(string member, string className)
    {
        FailedAt ??= $"member '{member}' of class '{className}'";
        return false;
    }

    public void CheckDepth(int depth)
    {
        if (depth > limits.MaxDepth)
            throw new NrbfFormatException($"The stream nests objects deeper than {limits.MaxDepth} levels.");
    }

    /// <summary>Checks an array's shape and claimed length before any element is touched.</summary>
    public void CheckArray(ArrayRecord array, int depth)
    {
        CheckDepth(depth);
        if (array.Rank != 1)
            throw new NrbfFormatException($"Only single-dimensional arrays are supported; found rank {array.Rank}.");
        long length = array.Lengths[0];
        _elements += length;
        if (length < 0 || _elements > limits.MaxElements)
            throw new NrbfFormatException($"The stream holds more than {limits.MaxElements} array elements.");
    }
}
