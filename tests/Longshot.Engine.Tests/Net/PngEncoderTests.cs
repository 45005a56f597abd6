using Longshot.Engine.Net;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Net;

/// <summary>Writing PNG pictures, plain and interlaced: what is written reads back pixel for pixel.</summary>
public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 13, 11)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 3, 2)]
    [InlineData(true, 13, 11)]
    [InlineData(true, 16, 8)]
    public void A_written_picture_reads_back_the_same(bool interlaced, int w, int h)
    {
        var t = new Texture2D(w, h);
        new Random(w * 31 + h).NextBytes(t.Pixels);
        byte[] png = PngEncoder.Encode(t, interlaced);
        // The header's last byte (signature 8, length and type 8, then 12 bytes in) is the interlace method.
        Assert.Equal(interlaced ? 1 : 0, png[8 + 8 + 12]);
        Assert.True(PngDecoder.TryDecode(png, 64, 64, out Texture2D? back, out string error), error);
        Assert.Equal((w, h), (back!.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }
}
