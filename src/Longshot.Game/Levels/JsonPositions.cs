using System.Text;
using System.Text.Json;

namespace Longshot.Game.Levels;
/// <summary>
/// Where a value lies in JSON text, by its path ("levels[3].stands[2].bottles"),
/// so a level data error can name its line and column.
/// </summary>
internal static class JsonPositions
{
    /// <summary>
    /// The line and column (from 1) of <paramref name="path"/>: of its property name inside an object, of the
    /// value itself in an array. A path that is not there gives the nearest enclosing one that is; the empty
    /// path, the start of the text.
    /// </summary>
    public static (int Line, int Column) Find(string json, string path)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        long best = FindOffset(bytes, path);
        int line = 1;
        int lineStart = 0;
        for (int i = 0; i < best; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return (line, Encoding.UTF8.GetCharCount(bytes, lineStart, (int)best - lineStart) + 1);
    }

    private static long FindOffset(byte[] bytes, string path)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        });
        // Each open container: its path, whether it is an array and the index of its next item.
        var open = new List<(string Path, bool Array, int Next)>();
        long best = 0;
        int bestLength = -1;
        string? property = null;
        try
        {
            while (reader.Read())
            {
                JsonTokenType token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    open.RemoveAt(open.Count - 1);
                    continue;
                }
                string here;
                if (token == JsonTokenType.PropertyName)
                {
                    string parent = open[^1].Path;
                    string name = reader.GetString() ?? string.Empty;
                    property = parent.Length == 0 ? name : parent + "." + name;
                    here = property;
                }
                else if (open.Count == 0)
                {
                    here = string.Empty;
                }
                else if (open[^1].Array)
                {
                    (string p, bool a, int next) = open[^1];
                    open[^1] = (p, a, next + 1);
                    here = $"{p}[{next}]";
                }
                else
                {
                    // The value of the property just named: found at the name.
                    here = property ?? string.Empty;
                    if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        open.Add((here, token == JsonTokenType.StartArray, 0));
                    }
                    continue;
                }
                if (here.Length > bestLength && IsPrefix(here, path))
                {
                    best = reader.TokenStartIndex;
                    bestLength = here.Length;
                    if (here.Length == path.Length)
                    {
                        return best;
                    }
                }
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    open.Add((here, token == JsonTokenType.StartArray, 0));
                }
            }
        }
        catch (JsonException)
        {
            // Text that does not read to the end: the best place found so far.
        }
        return best;
    }

    /// <summary>Whether <paramref name="part"/> is <paramref name="path"/> or a whole step of it ("a.b" of "a.b.c" or "a.b[2]").</summary>
    private static bool IsPrefix(string part, string path) =>
        path.StartsWith(part, StringComparison.Ordinal)
        && (part.Length == 0 || part.Length == path.Length || path[part.Length] is '.' or '[');
}
