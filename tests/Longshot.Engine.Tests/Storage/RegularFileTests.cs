/*
 * Covers RegularFile, which hands back a file's content if it is a regular file within a byte cap,
 * and otherwise null with a message. The refusal theory turns each kind into a path, sets up what
 * lies there and checks the message; the other test fills a file to exactly the cap and reads it
 * as bytes and as lines.
 */
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class RegularFileTests : IDisposable
{
    /// <summary>
    /// The "one byte over" message spells out 1001 and 1000, so it must change together with this
    /// value.
    /// </summary>
    private const long Cap = 1000;

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string> Refused => new()
    {
        { "a directory", "it is a folder, not a file" },
        { "a device", "it is a character device, not a regular file" },
        { "a link to a device", "it is a character device, not a regular file" },
        { "one byte over", "it is 1001 bytes; at most 1000 bytes is read" },
        { "missing", "Could not find file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_a_regular_file_within_the_cap_is_read(string kind, string problem)
    {
        string path = kind switch
        {
            "a directory" => _dir.Path,
            "a device" => "/dev/zero",
            "a link to a device" => _dir.File("zero"),
            "one byte over" => _dir.File("big"),
            _ => _dir.File("nothing"),
        };
        // /dev/zero is a given on Linux only; elsewhere the device rows return before any
        // assertion.
        if (kind.Contains("device") && !OperatingSystem.IsLinux())
        {
            return;
        }
        if (kind == "a link to a device")
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }
        if (kind == "one byte over")
        {
            File.WriteAllBytes(path, new byte[Cap + 1]);
        }

        byte[]? data = RegularFile.ReadAll(path, Cap, out string error, "script");

        Assert.Null(data);
        Assert.StartsWith($"cannot read script '{path}': ", error);
        Assert.Contains(problem, error);
    }

    [Fact]
    public void A_file_of_exactly_the_cap_is_read_whole_and_its_lines_split_as_text()
    {
        string path = _dir.File("script.txt");
        // The byte order mark counts towards the cap and stays in the bytes from ReadAll, but
        // ReadLines drops it from the first line. The mixed "\r\n" and "\n" must both end a line.
        byte[] text = Encoding.UTF8.GetBytes("\uFEFFwait 5\r\necho é\nquit");
        byte[] padded = new byte[Cap];
        text.CopyTo(padded, 0);
        // Newlines as padding keep the file valid text, so each one adds just an empty line.
        Array.Fill(padded, (byte)'\n', text.Length, padded.Length - text.Length);
        File.WriteAllBytes(path, padded);

        Assert.Equal(padded, RegularFile.ReadAll(path, Cap, out string error));
        Assert.Equal(string.Empty, error);
        string[]? lines = RegularFile.ReadLines(path, Cap, out _);
        Assert.NotNull(lines);
        Assert.Equal(new[] { "wait 5", "echo é", "quit" }, lines![..3]);
        Assert.All(lines[3..], l => Assert.Equal(string.Empty, l));
    }
}
