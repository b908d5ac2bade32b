namespace Tetherfall.Engine.Content;

/// <summary>
/// A content file could not be loaded: names the file (relative to content/), the JSON path inside it
/// ("objects[0].components[1].fields._speed") and what was expected there.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base(Format(file, jsonPath, problem), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file, relative to the content root.</summary>
    public string File { get; }

    /// <summary>Where in the file ("" for the file as a whole).</summary>
    public string JsonPath { get; }

    /// <summary>What was wrong, without the file and path.</summary>
    public string Problem { get; }

    static string Format(string file, string path, string problem) =>
        path.Length == 0 ? $"{file}: {problem}" : $"{file} at {path}: {problem}";
}
