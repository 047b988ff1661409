namespace Vexmire.Engine.Content;

/// <summary>
/// A mistake in a content file, found at load. The message names the file, where in it, and what is wrong, e.g.
/// <c>content/scenes/Level2.json $.objects[14].components.Enemy.enemyTyp: no field 'enemyTyp' on Enemy</c>.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string where, string problem)
        : base(Format(file, where, problem))
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    /// <summary>The content file, relative to the content root where possible.</summary>
    public string File { get; }

    /// <summary>Where in the file: a JSON path such as <c>$.objects[3].name</c>, or <c>line 12</c>.</summary>
    public string Where { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>A location for line-based formats.</summary>
    public static string Line(int lineNumber) => $"line {lineNumber}";

    private static string Format(string file, string where, string problem) =>
        string.IsNullOrEmpty(where) ? $"{file}: {problem}" : $"{file} {where}: {problem}";
}
