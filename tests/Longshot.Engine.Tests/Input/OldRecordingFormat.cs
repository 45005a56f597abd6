using System.Text;
using Longshot.Engine.Input;

namespace Longshot.Engine.Tests.Input;

/// <summary>
/// Writes a recording the way builds before the chunk checksums did (version 1): the header, the attachments,
/// the frame count, the frame stream's length and the stream in one block, with no checksums.
/// </summary>
internal static class OldRecordingFormat
{
    public static byte[] Write(InputRecording r)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("LSDEMO"u8.ToArray());
            w.Write((ushort)1);
            w.Write(r.Seed);
            w.Write(r.ScreenWidth);
            w.Write(r.ScreenHeight);
            w.Write(r.FixedDeltaTime);
            w.Write(r.Headless);
            w.Write(r.InitiallyReachable);
            w.Write(r.Attachments.Count);
            foreach (KeyValuePair<string, byte[]> a in r.Attachments)
            {
                w.Write(a.Key);
                w.Write(a.Value.Length);
                w.Write(a.Value);
            }
            w.Write(r.FrameCount);
            w.Write(r.Frames.Length);
            w.Write(r.Frames);
        }
        return ms.ToArray();
    }
}
