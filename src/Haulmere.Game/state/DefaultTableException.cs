namespace Haulmere.Game;

/// <summary>
/// A default-table file that cannot be used. The message starts with the file and the field
/// ("playerdata.json: CarsList[2].Speed: must be a number") so a broken content file points at its own fault.
/// </summary>
public sealed class DefaultTableException : Exception
{
    /// <summary>File name of the table (no directory).</summary>
    public string FileName { get; }

    /// <summary>Path of the offending field inside the file, e.g. "CarsList[1].UnlockPrice"; "" for the whole file.</summary>
    public string Field { get; }

    public DefaultTableException(string fileName, string field, string problem, Exception inner = null)
        : base(field.Length > 0 ? $"{fileName}: {field}: {problem}" : $"{fileName}: {problem}", inner)
    {
        FileName = fileName;
        Field = field;
    }
}
