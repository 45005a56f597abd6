/*
 * Exercises the static parsing and address helpers of the feed directly, with no server or running
 * game. The parser cuts the body after each closing brace, drops the first character of the piece
 * and reads the rest as one JSON object. A piece that cannot be read stops the parse with a false
 * result, but entries already added to the list stay there. Fixed bodies pin down the edge cases,
 * and a seeded random run then checks the link between braces and entries.
 */
using System.Text;
using Longshot.Game.Promo;

namespace Longshot.Game.Tests.Promo;

/// <summary>The piecewise feed reader on its own: shapes of bodies, random and mutated input, and store page addresses.</summary>
public sealed class FeedParserTests
{
    /// <summary>
    /// Returns the list even when parsing fails, so callers can see how many entries were read
    /// before the bad piece.
    /// </summary>
    private static List<IconAd> Parse(string body, out bool ok)
    {
        var list = new List<IconAd>();
        ok = PromoFeed.ParseFeed(body, list, out _);
        return list;
    }

    /// <summary>
    /// In the row with a nested object, the cut falls at the inner brace, leaving an unclosed
    /// array, so nothing is read. In the row with two commas, dropping one still leaves the other
    /// in front of the second object, so the result is one entry and false.
    /// </summary>
    [Theory]
    [InlineData("[]", 0, true)]
    [InlineData("", 0, true)]
    [InlineData("[{\"bundle_id\":\"a\"}]", 1, true)]
    [InlineData("[{\"bundle_id\":\"a\"},{\"bundle_id\":\"b\"}]", 2, true)]
    // Whatever single character precedes an object is dropped, whatever follows the last one is ignored.
    [InlineData("x{\"id\":1}y{\"id\":2}garbage", 2, true)]
    // Unknown keys and values of the wrong type are skipped.
    [InlineData("[{\"id\":\"seven\",\"extra\":[1,2,{\"x\":1]},{\"id\":3}]", 0, false)]
    [InlineData("[{\"id\":\"seven\",\"extra\":[1,2,3],\"active\":1}]", 1, true)]
    // Only the "," is dropped; the space left before the next object is JSON whitespace.
    [InlineData("[{\"id\":1}, {\"id\":2}]", 2, true)]
    [InlineData("[{\"id\":1},,{\"id\":2}]", 1, false)]
    [InlineData("}", 0, false)]
    [InlineData("[{\"id\":1,}]", 0, false)]
    public void Bodies_are_read_piece_by_piece(string body, int entries, bool ok)
    {
        List<IconAd> list = Parse(body, out bool result);
        Assert.Equal(ok, result);
        Assert.Equal(entries, list.Count);
    }

    [Fact]
    public void Absent_keys_leave_zero_values()
    {
        // A missing "active" reads as false, which is why the feed later drops entries without
        // that key.
        IconAd ad = Assert.Single(Parse("[{\"id\":9,\"ignored\":null}]", out _));
        Assert.Equal(9, ad.Id);
        Assert.Null(ad.BundleId);
        Assert.False(ad.Active);
        Assert.Null(ad.ImageLink);
        Assert.False(ad.Ready);
        Assert.Null(IconAd.CreateIconFromJSON("not json"));
        Assert.Equal("x", IconAd.CreateIconFromJSON("{\"bundle_id\":\"x\"}")!.BundleId);
    }

    [Fact]
    public void Random_and_mutated_bodies_never_throw_and_every_cut_piece_is_accounted_for()
    {
        // The fixed seed makes a failing body come up again on the next run.
        var rnd = new Random(2026);
        var valid = new StringBuilder("[");
        for (int i = 0; i < 12; i++)
        {
            valid.Append(i == 0 ? "" : ",").Append("{\"id\":").Append(i).Append(",\"bundle_id\":\"com.x.é").Append(i)
                .Append("\",\"image_url\":\"\",\"active\":").Append(i % 2 == 0 ? "true" : "false").Append(",\"image_link\":\"http://h/i.png\",\"hit_link\":\"\"}");
        }
        string seed = valid.Append(']').ToString();
        Assert.Equal(12, Parse(seed, out bool seedOk).Count);
        Assert.True(seedOk);

        const string alphabet = "{}[]\",:\\ truefalsn0123456789-.eé\u2603\n";
        for (int n = 0; n < 4000; n++)
        {
            string body;
            if (n % 2 == 0)
            {
                var b = new StringBuilder();
                int len = rnd.Next(0, 80);
                for (int i = 0; i < len; i++)
                {
                    b.Append(alphabet[rnd.Next(alphabet.Length)]);
                }
                body = b.ToString();
            }
            else
            {
                char[] c = seed.ToCharArray();
                // Replaces one to three characters, since the upper bound of Next is exclusive.
                for (int e = rnd.Next(1, 4); e > 0; e--)
                {
                    c[rnd.Next(c.Length)] = alphabet[rnd.Next(alphabet.Length)];
                }
                // Keeps between half and the whole of the mutated text, so bodies cut off in the
                // middle of an object are covered too.
                body = new string(c, 0, rnd.Next(c.Length / 2, c.Length + 1));
            }
            int cuts = body.Count(ch => ch == '}');
            List<IconAd> list = Parse(body, out bool ok);
            // A body read to the end yields one entry per "}"; a rejected one stops short of that.
            Assert.True(ok ? list.Count == cuts : list.Count < cuts, $"{(ok ? "read" : "rejected")} with {list.Count} of {cuts}: {body}");
        }
    }

    /// <summary>
    /// The separator depends on the page: "?" when it has no query, "&amp;" after an existing one,
    /// and nothing extra when it already ends in "?". Escaping keeps an identifier such as
    /// x&amp;y=1#z inside the one id parameter. A scheme other than the web ones, or a null or
    /// empty identifier, gives null.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details", "com.a.b", "https://play.google.com/store/apps/details?id=com.a.b")]
    [InlineData("https://store.example/app?lang=en", "x&y=1#z", "https://store.example/app?lang=en&id=x%26y%3D1%23z")]
    [InlineData("https://store.example/app?", "a/b", "https://store.example/app?id=a%2Fb")]
    [InlineData("javascript:alert(1)", "com.a.b", null)]
    [InlineData("file:///etc/passwd", "com.a.b", null)]
    [InlineData("https://store.example/app", "", null)]
    [InlineData("https://store.example/app", null, null)]
    public void Store_pages_carry_the_escaped_identifier_and_only_web_addresses(string page, string? id, string? expected)
    {
        Assert.Equal(expected, IconAd.StorePage(page, id));
    }
}
