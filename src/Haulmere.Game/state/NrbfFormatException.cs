namespace Haulmere.Game;

/// <summary>
/// The one failure a stored-record stream can produce: what was wrong and at which byte.
/// Callers (the stores) treat it as "file unusable".
/// </summary>
public sealed class NrbfFormatException : FormatException
{
    /// <summary>Byte offset in the stream where the fault was found, or -1 when it concerns the whole stream.</summary>
    public long Offset { get; }

    public NrbfFormatException(string message, long offset)
        : base(offset >= 0 ? $"{message} (at byte {offset})" : message)
    {
        Offset = offset;
    }
}
