namespace Haulmere.Game;

/// <summary>Shared plumbing of the typed codecs: bounded stream reading, parse, bind, encode.</summary>
internal static class NrbfCodec
{
    /// <summary>The library name our files carry; readers accept any name.</summary>
    public const string LibraryName = "Haulmere.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Largest stream we read. A saved game is about two kilobytes.</summary>
    public const int MaxStreamBytes = 1024 * 1024;

    public static T Decode<T>(byte[] data, int length, RecordShape<T> shape) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        var graph = NrbfParser.Parse(data, length);
        return NrbfBinder.BindRoot(graph, shape);
    }

    public static T Read<T>(Stream stream, RecordShape<T> shape) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        var (buffer, length) = ReadBounded(stream);
        return Decode(buffer, length, shape);
    }

    public static void Write<T>(Stream stream, T record, RecordShape<T> shape) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = Encode(record, shape);
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// Encodes a record and reads the bytes back with our own reader, so that nothing is written that the game would
    /// then refuse as unreadable (70,000 trucks, a link longer than a stream may be, too many values): the reader's
    /// limits are the writer's. A refusal is an <see cref="NrbfFormatException"/> and nothing is written.
    /// </summary>
    public static byte[] Encode<T>(T record, RecordShape<T> shape) where T : class, new()
    {
        var bytes = NrbfWriter.Encode(record, shape, LibraryName);
        if (bytes.Length > MaxStreamBytes)
            throw new NrbfFormatException($"the record takes {bytes.Length} bytes, more than the {MaxStreamBytes} the game reads back", -1);
        try
        {
            Decode(bytes, bytes.Length, shape);
        }
        catch (NrbfFormatException e)
        {
            throw new NrbfFormatException($"the record is beyond what the game reads back: {e.Message}", -1);
        }
        return bytes;
    }

    /// <summary>Reads the whole stream, refusing one longer than <see cref="MaxStreamBytes"/> before buffering it.</summary>
    private static (byte[] Buffer, int Length) ReadBounded(Stream stream)
    {
        int initial = 4096;
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            if (left > MaxStreamBytes)
                throw new NrbfFormatException($"the stream holds {left} bytes, more than the {MaxStreamBytes} a stored record may have", -1);
            initial = (int)Math.Max(left + 1, 1);
        }
        var buffer = new byte[initial];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > MaxStreamBytes)
                    throw new NrbfFormatException($"the stream is longer than the {MaxStreamBytes} bytes a stored record may have", -1);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, MaxStreamBytes + 1L));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                return (buffer, length);
            length += read;
        }
    }
}
