using Longshot.Game.Levels;

namespace Longshot;

/// <summary>
/// <c>--check-levels FILE...</c>: prints each file's errors, one a line with its line and column,
/// or that it is good.
/// </summary>
internal static class LevelCheck
{
    /// <summary>Checks every file; 0 when all are good, 1 when any has an error or cannot be read.</summary>
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        int bad = 0;
        foreach (string file in files)
        {
            IReadOnlyList<LevelDataException> errors = LevelFiles.Check(file);
            foreach (LevelDataException e in errors)
            {
                output.WriteLine("error: " + e.Message);
            }
            if (errors.Count == 0)
            {
                output.WriteLine($"{file}: good");
            }
            else
            {
                bad++;
            }
        }
        output.WriteLine(bad == 0 ? $"checked {files.Count} level files: no errors" : $"checked {files.Count} level files: {bad} with errors");
        return bad == 0 ? 0 : 1;
    }
}
