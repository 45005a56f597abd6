using System.Globalization;
using System.Text;

namespace Longshot.Engine.Storage;

/// <summary>
/// The on-disk form of a preference store: UTF-8 text, one entry per line, closed by a check line so that a
/// truncated or damaged file is never taken for a valid one.
/// </summary>
/// <remarks>
/// <code>
/// longshot-prefs 1
/// coinsCounter=100
/// currentLevel=3
/// end 2 1a2b3c4d
/// </code>
/// The check line holds the number of entries and the CRC-32 (lower-case hex) of every byte
/// before it. Entries are written in ordinal key order and every line ends with '\n'.
/// </remarks>
internal static class PreferenceFile
{
    public const string Header = "longshot-prefs 1";

    private const string EndPrefix = "end ";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Serialize(IReadOnlyList<KeyValuePair<string, int>> sortedEntries)
    {
        var text = new StringBuilder(32 + sortedEntries.Count * 24);
        text.Append(Header).Append('\n');
        for (int i = 0; i < sortedEntries.Count; i++)
        {
            text.Append(sortedEntries[i].Key)
                .Append('=')
                .Append(sortedEntries[i].Value.ToString(CultureInfo.InvariantCulture))
                .Append('\n');
        }
        byte[] body = StrictUtf8.GetBytes(text.ToString());
        uint crc = Crc32.Compute(body);
        string end = string.Create(CultureInfo.InvariantCulture, $"{EndPrefix}{sortedEntries.Count} {crc:x8}\n");
        byte[] endBytes = Encoding.ASCII.GetBytes(end);
        var result = new byte[body.Length + endBytes.Length];
        body.CopyTo(result, 0);
        endBytes.CopyTo(result, body.Length);
        return result;
    }

    /// <summary>
    /// Reads <paramref name="data"/> into <paramref name="into"/>. Returns null when the file is
    /// valid, otherwise a short reason; on failure <paramref name="into"/> is left empty.
    /// </summary>
    public static string? TryParse(ReadOnlySpan<byte> data, Dictionary<string, int> into)
    {
        into.Clear();
        string? error = Parse(data, into);
        if (error != null)
        {
            into.Clear();
        }
        return error;
    }

    private static string? Parse(ReadOnlySpan<byte> data, Dictionary<string, int> into)
    {
        if (data.Length == 0)
        {
            return "empty file";
        }
        if (data[^1] != (byte)'\n')
        {
            return "no end line, the file is cut short";
        }
        int endLineStart = data[..^1].LastIndexOf((byte)'\n') + 1;
        if (endLineStart == 0)
        {
            return "missing header or end line";
        }

        if (!TryParseEndLine(data[endLineStart..^1], out int expectedCount, out uint expectedCrc))
        {
            return "no valid end line, the file is cut short or damaged";
        }
        ReadOnlySpan<byte> body = data[..endLineStart];
        uint actualCrc = Crc32.Compute(body);
        if (actualCrc != expectedCrc)
        {
            return string.Create(CultureInfo.InvariantCulture, $"checksum mismatch (file says {expectedCrc:x8}, content gives {actualCrc:x8})");
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return "not valid UTF-8";
        }

        // body ends with '\n', so the last element of the split is empty.
        string[] lines = text.Split('\n');
        if (lines[0] != Header)
        {
            return "unknown header";
        }
        for (int i = 1; i < lines.Length - 1; i++)
        {
            string line = lines[i];
            int lineNumber = i + 1;
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: expected key=value");
            }
            string key = line[..eq];
            if (!PreferenceStore.IsValidKey(key))
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: invalid key");
            }
            string? valueError = TryParseInt(line.AsSpan(eq + 1), out int value);
            if (valueError != null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: {valueError}");
            }
            if (!into.TryAdd(key, value))
            {
                return string.Create(CultureInfo.InvariantCulture, $"line {lineNumber}: duplicate key");
            }
        }
        if (into.Count != expectedCount)
        {
            return string.Create(CultureInfo.InvariantCulture, $"end line counts {expectedCount} entries, the file has {into.Count}");
        }
        return null;
    }

    /// <summary>Parses "end COUNT CRC" (ASCII, COUNT decimal, CRC exactly 8 lower-case hex digits).</summary>
    private static bool TryParseEndLine(ReadOnlySpan<byte> line, out int count, out uint crc)
    {
        count = 0;
        crc = 0;
        if (line.Length < EndPrefix.Length + 1 + 1 + 8)
        {
            return false;
        }
        for (int i = 0; i < EndPrefix.Length; i++)
        {
            if (line[i] != (byte)EndPrefix[i])
            {
                return false;
            }
        }
        ReadOnlySpan<byte> rest = line[EndPrefix.Length..];
        int space = rest.IndexOf((byte)' ');
        if (space <= 0 || space > 9 || rest.Length - space - 1 != 8)
        {
            return false;
        }
        for (int i = 0; i < space; i++)
        {
            byte b = rest[i];
            if (b < (byte)'0' || b > (byte)'9')
            {
                return false;
            }
            count = count * 10 + (b - '0');
        }
        ReadOnlySpan<byte> hex = rest[(space + 1)..];
        for (int i = 0; i < hex.Length; i++)
        {
            byte b = hex[i];
            uint digit;
            if (b >= (byte)'0' && b <= (byte)'9')
            {
                digit = (uint)(b - '0');
            }
            else if (b >= (byte)'a' && b <= (byte)'f')
            {
                digit = (uint)(b - 'a' + 10);
            }
            else
            {
                return false;
            }
            crc = (crc << 4) | digit;
        }
        return true;
    }

    /// <summary>An optional '-' followed by 1 to 10 decimal digits, within the range of a 32-bit int.</summary>
    private static string? TryParseInt(ReadOnlySpan<char> s, out int value)
    {
        value = 0;
        bool negative = s.Length > 0 && s[0] == '-';
        ReadOnlySpan<char> digits = negative ? s[1..] : s;
        if (digits.Length == 0)
        {
            return "missing number";
        }
        long magnitude = 0;
        for (int i = 0; i < digits.Length; i++)
        {
            char c = digits[i];
            if (c < '0' || c > '9')
            {
                return "not a number";
            }
            if (magnitude <= int.MaxValue + 1L)
            {
                magnitude = magnitude * 10 + (c - '0');
            }
        }
        long signed = negative ? -magnitude : magnitude;
        if (signed < int.MinValue || signed > int.MaxValue)
        {
            return "number out of range";
        }
        value = (int)signed;
        return null;
    }
}
