namespace Longshot.Engine.Core;

/// <summary>
/// Why the engine's look-ups by name are safe in a trimmed release: they reach only the game's own types
/// (found by name, walked up their base types, read field by field), and a release keeps the game's
/// assemblies whole (each is a trimmer root in Longshot.csproj), so none of those members is removed.
/// </summary>
internal static class KeptWhole
{
    public const string Category = "Trimming";

    public const string Justification =
        "Reaches only types of the game's own assemblies (and List<T>'s constructor, used directly elsewhere); "
        + "a trimmed release roots those assemblies whole.";
}
