using System.Text;
using System.Text.Json;

namespace Longshot.Game.Levels;

/// <summary>
/// What both campaigns' level files share: the document (an object with a "levels" array, comments and
/// trailing commas allowed), the reading of each level in turn with its errors collected or thrown, the
/// typed fields (whole numbers, numbers, text) with their ranges, and where in the text an error lies.
/// </summary>
internal static class LevelJson
{
    private static readonly string[] RootFields = { "levels" };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>
    /// Reads every level of <paramref name="json"/> with <paramref name="readLevel"/> (given the element, its
    /// place from 1 and the source). With <paramref name="errors"/> null the first error is thrown; otherwise
    /// each level's first error is added (with its line and column) and the reading goes on with the next
    /// level, so the list returned then holds only the good levels. <paramref name="follows"/> checks a level
    /// against the good one just before it.
    /// </summary>
    public static List<T> Read<T>(
        string json, string source, int maxLevels, Func<JsonElement, int, string, T> readLevel,
        Action<T, T, string>? follows, List<LevelDataException>? errors)
    {
        var list = new List<T>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = ColumnOf(json, line, (int)(e.BytePositionInLine ?? 0));
            Fail(new LevelDataException(source, 0, "(file)", "not valid JSON: " + Plain(e.Message), line, column), errors);
            return list;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            try
            {
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out JsonElement check) || check.ValueKind != JsonValueKind.Array)
                {
                    throw new LevelDataException(source, 0, "levels", "the file must be an object with a 'levels' array");
                }
                Known(root, string.Empty, 0, source, RootFields);
                int count = check.GetArrayLength();
                if (count == 0)
                {
                    throw new LevelDataException(source, 0, "levels", "there are no levels");
                }
                if (count > maxLevels)
                {
                    throw new LevelDataException(source, 0, "levels", $"{count} levels; the campaign has at most {maxLevels}");
                }
            }
            catch (LevelDataException e)
            {
                Fail(Locate(e, json), errors);
                return list;
            }
            int index = 0;
            bool previousGood = false;
            foreach (JsonElement entry in root.GetProperty("levels").EnumerateArray())
            {
                index++;
                try
                {
                    T level = readLevel(entry, index, source);
                    if (previousGood)
                    {
                        follows?.Invoke(list[^1], level, source);
                    }
                    list.Add(level);
                    previousGood = true;
                }
                catch (LevelDataException e)
                {
                    Fail(Locate(e, json), errors);
                    previousGood = false;
                }
            }
        }
        return list;
    }

    private static void Fail(LevelDataException e, List<LevelDataException>? errors)
    {
        if (errors == null)
        {
            throw e;
        }
        errors.Add(e);
    }

    /// <summary>The exception again with the line and column of its field (or of the nearest enclosing value present).</summary>
    private static LevelDataException Locate(LevelDataException e, string json)
    {
        string path = e.Level > 0 ? $"levels[{e.Level - 1}]" : string.Empty;
        if (!e.Field.StartsWith('('))
        {
            path = path.Length == 0 ? e.Field : path + "." + e.Field;
        }
        (int line, int column) = JsonPositions.Find(json, path);
        return new LevelDataException(e.DataSource, e.Level, e.Field, e.Problem, line, column);
    }

    /// <summary>The column (from 1, in characters) of byte <paramref name="bytePosition"/> of line <paramref name="line"/> (from 1).</summary>
    private static int ColumnOf(string json, int line, int bytePosition)
    {
        int start = 0;
        for (int l = 1; l < line && start < json.Length; l++)
        {
            int nl = json.IndexOf('\n', start);
            if (nl < 0)
            {
                break;
            }
            start = nl + 1;
        }
        int end = json.IndexOf('\n', start);
        string text = end < 0 ? json[start..] : json[start..end];
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        return Encoding.UTF8.GetCharCount(bytes, 0, Math.Clamp(bytePosition, 0, bytes.Length)) + 1;
    }

    /// <summary>The parser's message without the position it appends (the error gives it as line and column).</summary>
    private static string Plain(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        int line = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0 || (line >= 0 && line < cut))
        {
            cut = line;
        }
        return (cut >= 0 ? message[..cut] : message).Trim().TrimEnd('.', ' ', '|');
    }

    // ---- Fields ----

    private static JsonElement Field(JsonElement e, string name, string path, int level, string source, bool optional, out bool present)
    {
        present = e.TryGetProperty(name, out JsonElement v) && v.ValueKind != JsonValueKind.Null;
        if (!present && !optional)
        {
            throw new LevelDataException(source, level, path, "missing");
        }
        return v;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; 0 when optional and absent.</summary>
    public static int Int(JsonElement e, string name, int level, string source, int min, int max, string? path = null, bool optional = false)
    {
        path ??= name;
        JsonElement v = Field(e, name, path, level, source, optional, out bool present);
        if (!present)
        {
            return 0;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
        {
            throw new LevelDataException(source, level, path, $"must be a whole number (got {Shown(v)})");
        }
        if (n < min || n > max)
        {
            throw new LevelDataException(source, level, path, $"{n} is outside {min} to {max}");
        }
        return n;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>; 0 when optional and absent.</summary>
    public static float Float(JsonElement e, string name, string path, int level, string source, float min, float max, bool optional = false)
    {
        JsonElement v = Field(e, name, path, level, source, optional, out bool present);
        if (!present)
        {
            return 0f;
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw new LevelDataException(source, level, path, $"must be a number (got {Shown(v)})");
        }
        if (d < min || d > max)
        {
            throw new LevelDataException(source, level, path, $"{d} is outside {min} to {max}");
        }
        return (float)d;
    }

    /// <summary>Text of at most <paramref name="maxLength"/> characters.</summary>
    public static string Text(JsonElement e, string name, int level, string source, string? path = null, int maxLength = 64)
    {
        path ??= name;
        JsonElement v = Field(e, name, path, level, source, false, out _);
        if (v.ValueKind != JsonValueKind.String)
        {
            throw new LevelDataException(source, level, path, $"must be text (got {Shown(v)})");
        }
        string text = v.GetString() ?? string.Empty;
        if (text.Length > maxLength)
        {
            throw new LevelDataException(source, level, path, $"{text.Length} characters; at most {maxLength}");
        }
        return text;
    }

    /// <summary>Refuses a field of <paramref name="e"/> that is not one of <paramref name="fields"/> (a misspelt name would otherwise go unseen).</summary>
    public static void Known(JsonElement e, string path, int level, string source, string[] fields)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(fields, p.Name) < 0)
            {
                string name = p.Name.Length > 40 ? p.Name[..40] + "…" : p.Name;
                throw new LevelDataException(source, level, path.Length == 0 ? name : path + "." + name,
                    $"is not a field here; the fields are {string.Join(", ", fields)}");
            }
        }
    }

    /// <summary>A value as it stands in the file, cut to 40 characters.</summary>
    public static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
