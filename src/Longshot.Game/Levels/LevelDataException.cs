namespace Longshot.Game.Levels;
/// <summary>
/// A level data file that breaks a rule; names the level (0 for the file as a whole) and the field, and, once
/// located in the text, the line and column ("levels.sniper.json:12:9: level 3: field 'stands[0].bottles': …").
/// </summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string source, int level, string field, string problem)
        : this(source, level, field, problem, 0, 0)
    {
    }

    public LevelDataException(string source, int level, string field, string problem, int line, int column)
        : base(Compose(source, level, field, problem, line, column))
    {
        DataSource = source;
        Level = level;
        Field = field;
        Problem = problem;
        Line = line;
        Column = column;
    }

    public LevelDataException()
    {
        Field = string.Empty;
    }

    public LevelDataException(string message)
        : base(message)
    {
        Field = string.Empty;
    }

    public LevelDataException(string message, Exception inner)
        : base(message, inner)
    {
        Field = string.Empty;
    }

    /// <summary>The file or text the error was found in.</summary>
    public string DataSource { get; } = string.Empty;

    /// <summary>The level the error is in; 0 when it is about the file as a whole.</summary>
    public int Level { get; }

    /// <summary>The offending field, as a path inside the level ("stands[2].bottles").</summary>
    public string Field { get; }

    /// <summary>What is wrong, without the file, level and field.</summary>
    public string Problem { get; } = string.Empty;

    /// <summary>The line of the field in the text, from 1; 0 when not located.</summary>
    public int Line { get; }

    /// <summary>The column of the field in its line, from 1 (in characters); 0 when not located.</summary>
    public int Column { get; }

    private static string Compose(string source, int level, string field, string problem, int line, int column)
    {
        string where = line > 0 ? $"{source}:{line}:{column}" : source;
        return level > 0 ? $"{where}: level {level}: field '{field}': {problem}" : $"{where}: field '{field}': {problem}";
    }
}
