namespace Haulmere.Game;

/// <summary>
/// An environment file that cannot be used. The message starts with the file and the field
/// ("arctic.json: routes[2].points[4]: ...") so a broken content file points at its own fault.
/// </summary>
public sealed class EnvironmentDataException : Exception
{
    /// <summary>File name of the environment data (no directory).</summary>
    public string FileName { get; }

    /// <summary>Path of the offending field inside the file, e.g. "water[1].size"; "" for the whole file.</summary>
    public string Field { get; }

    public EnvironmentDataException(string fileName, string field, string problem, Exception inner = null)
        : base(field.Length > 0 ? $"{fileName}: {field}: {problem}" : $"{fileName}: {problem}", inner)
    {
        FileName = fileName;
        Field = field;
    }
}
