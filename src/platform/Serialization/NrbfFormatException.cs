namespace Platform.Serialization;

/// <summary>
/// The one failure of reading an NRBF stream: truncated or damaged bytes, a class outside the type map,
/// a member of the wrong type, or a stream beyond the reader's limits. Writing throws it for graphs the
/// map cannot describe. The original failure, when there is one, is the inner exception.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message) { }
    public NrbfFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Bounds on what one stream may hold; both the reader and the writer keep to them.</summary>
public sealed record NrbfLimits
{
    /// <summary>Deepest nesting of objects, arrays and lists below the root.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Array and list elements in one stream, all arrays together.</summary>
    public long MaxElements { get; init; } = 4_000_000;

    /// <summary>Bytes read from one stream.</summary>
    public long MaxBytes { get; init; } = 128L * 1024 * 1024;

    public static NrbfLimits Default { get; } = new();
}
