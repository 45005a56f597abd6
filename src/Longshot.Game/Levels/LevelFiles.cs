using System.Text;
using System.Text.Json;
using Longshot.Engine.Storage;

namespace Longshot.Game.Levels;
/// <summary>
/// The player's level folder: a folder of level files named as the built-in ones ("levels.sniper.json",
/// "levels.rider.json"), each used in place of its built-in file; either may be left out. The game uses
/// "levels" in the data folder, or the folder given with <c>--levels</c> for one run.
/// </summary>
public static class LevelFiles
{
    /// <summary>The largest level file read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The name of the level folder inside the data folder.</summary>
    public const string FolderName = "levels";

    private static string? _folder;

    /// <summary>The level folder in use (it need not exist); null: only the built-in levels.</summary>
    public static string? Folder
    {
        get => _folder;
        set
        {
            _folder = value;
            SniperLevels.Set.Forget();
            RiderLevels.Set.Forget();
        }
    }

    /// <summary>The path of <paramref name="fileName"/> in the level folder when something stands there; else null.</summary>
    internal static string? PathOf(string fileName)
    {
        if (_folder == null)
        {
            return null;
        }
        string path = Path.Combine(_folder, fileName);
        return File.Exists(path) || Directory.Exists(path) ? path : null;
    }

    /// <summary>A level file's text (a regular file of at most <see cref="MaxFileBytes"/>, a leading byte-order mark dropped), or null and why not.</summary>
    public static string? ReadText(string path, out string error)
    {
        byte[]? bytes = RegularFile.ReadAll(path, MaxFileBytes, out error, "level file");
        if (bytes == null)
        {
            return null;
        }
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }
        return Encoding.UTF8.GetString(text);
    }

    /// <summary>
    /// One line for each campaign whose level folder file is not played, with its first error (the file named
    /// by its folder and name, "levels/levels.sniper.json:12:9: …"); empty when every folder file is played or
    /// there is none. Reads the folder files not read yet.
    /// </summary>
    public static IReadOnlyList<string> Notes()
    {
        var notes = new List<string>();
        Note(SniperLevels.Set, notes);
        Note(RiderLevels.Set, notes);
        return notes;
    }

    private static void Note<T>(LevelSet<T> set, List<string> notes)
        where T : class
    {
        if (PathOf(set.FileName) == null && set.Problem == null)
        {
            return;
        }
        set.TryAll(out _);
        if (set.Problem != null && _folder != null)
        {
            string path = Path.Combine(_folder, set.FileName);
            string shortName = Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(_folder)), set.FileName);
            notes.Add(set.Problem.StartsWith(path, StringComparison.Ordinal) ? shortName + set.Problem[path.Length..] : set.Problem);
        }
    }

    /// <summary>
    /// The errors of a level file, each with its line and column. Which campaign it is for comes from its name
    /// when that is one of the built-in names, else from its first level (a Rider course has a "seed").
    /// </summary>
    public static IReadOnlyList<LevelDataException> Check(string path)
    {
        string? json = ReadText(path, out string error);
        if (json == null)
        {
            return new[] { new LevelDataException(path, 0, "(file)", error) };
        }
        return IsRider(path, json) ? RiderLevels.Set.Check(json, path) : SniperLevels.Set.Check(json, path);
    }

    private static bool IsRider(string path, string json)
    {
        string name = Path.GetFileName(path);
        if (name.Equals(RiderLevels.FileName, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (name.Equals(SniperLevels.FileName, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("levels", out JsonElement levels)
                && levels.ValueKind == JsonValueKind.Array
                && levels.GetArrayLength() > 0
                && levels[0].ValueKind == JsonValueKind.Object
                && levels[0].TryGetProperty("seed", out _);
        }
        catch (JsonException)
        {
            // Not JSON at all: either reader says so the same way.
            return false;
        }
    }
}
