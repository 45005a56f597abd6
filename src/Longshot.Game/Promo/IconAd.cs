using System.Text;
using System.Text.Json;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Promo;

/// <summary>
/// One entry of the cross-promotion feed: the six fields the feed sends, under the feed's own key names,
/// and the client's downloaded icon. A new entry starts with every field at its zero value.
/// </summary>
public sealed class IconAd
{
    /// <summary>Entry number; not used by the game.</summary>
    public int Id;

    /// <summary>Store package identifier of the promoted app.</summary>
    public string? BundleId;

    /// <summary>Not used by the game.</summary>
    public string? ImageUrl;

    /// <summary>False (or absent): the entry is dropped.</summary>
    public bool Active;

    /// <summary>Address of the icon picture.</summary>
    public string? ImageLink;

    /// <summary>Not used by the game.</summary>
    public string? HitLink;

    /// <summary>The game's own copy of the downloaded icon, at the size the panel draws it at (or its own, when smaller).</summary>
    public Texture2D? MyTexture;

    /// <summary>Set once <see cref="MyTexture"/> and <see cref="SpriteRunTime"/> exist.</summary>
    public bool Ready;

    /// <summary>The displayable icon made from <see cref="MyTexture"/>.</summary>
    public IconSprite? SpriteRunTime;

    /// <summary>Reads one JSON object into a new entry; null (and logged) when the text is not one valid JSON object.</summary>
    public static IconAd? CreateIconFromJSON(string json)
    {
        if (TryRead(Encoding.UTF8.GetBytes(json ?? string.Empty), out IconAd? ad, out string problem))
        {
            return ad;
        }
        Log.Warning($"promo feed: an entry is not a JSON object ({problem})");
        return null;
    }

    /// <summary>
    /// Reads one JSON object (UTF-8) into a new entry, mapping the keys onto the fields by name. Absent keys
    /// leave their field at its zero value, other keys are skipped, and a known key whose value has the
    /// wrong JSON type is skipped too. False when the text is not exactly one valid JSON object.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> json, out IconAd? ad, out string problem)
    {
        ad = null;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 16 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "it does not start with '{'";
                return false;
            }
            var entry = new IconAd();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Inside an object, the reader only ever stops on a property name here.
                Field field = FieldOf(ref reader);
                reader.Read();
                switch (field)
                {
                    case Field.Id when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int number):
                        entry.Id = number;
                        break;
                    case Field.BundleId when reader.TokenType == JsonTokenType.String:
                        entry.BundleId = reader.GetString();
                        break;
                    case Field.ImageUrl when reader.TokenType == JsonTokenType.String:
                        entry.ImageUrl = reader.GetString();
                        break;
                    case Field.Active when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                        entry.Active = reader.GetBoolean();
                        break;
                    case Field.ImageLink when reader.TokenType == JsonTokenType.String:
                        entry.ImageLink = reader.GetString();
                        break;
                    case Field.HitLink when reader.TokenType == JsonTokenType.String:
                        entry.HitLink = reader.GetString();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                problem = "the object is not closed";
                return false;
            }
            if (reader.Read())
            {
                problem = "there is more after the object";
                return false;
            }
            ad = entry;
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private enum Field
    {
        Other,
        Id,
        BundleId,
        ImageUrl,
        Active,
        ImageLink,
        HitLink,
    }

    private static Field FieldOf(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("id"u8))
        {
            return Field.Id;
        }
        if (reader.ValueTextEquals("bundle_id"u8))
        {
            return Field.BundleId;
        }
        if (reader.ValueTextEquals("image_url"u8))
        {
            return Field.ImageUrl;
        }
        if (reader.ValueTextEquals("active"u8))
        {
            return Field.Active;
        }
        if (reader.ValueTextEquals("image_link"u8))
        {
            return Field.ImageLink;
        }
        return reader.ValueTextEquals("hit_link"u8) ? Field.HitLink : Field.Other;
    }

    /// <summary>Opens the store page of this entry's app (http or https only, through the safe opener).</summary>
    public void CallIcon()
    {
        string? address = StorePage(PromoFeed.StoreDetailsUrl, BundleId);
        if (address == null)
        {
            Log.Warning($"promo icon: no store page for '{PromoFeed.Printable(BundleId)}'");
            return;
        }
        Network.OpenUrl(address);
    }

    /// <summary>
    /// The store's app-details address with <paramref name="bundleId"/> as the value of its "id" query
    /// parameter, escaped; null for an empty identifier or a store address that is not http or https.
    /// </summary>
    public static string? StorePage(string? detailsPage, string? bundleId)
    {
        if (string.IsNullOrEmpty(bundleId) || !Network.TryCheckWebAddress(detailsPage, out _, out _))
        {
            return null;
        }
        string page = detailsPage!;
        string separator = !page.Contains('?', StringComparison.Ordinal) ? "?"
            : page.EndsWith('?') || page.EndsWith('&') ? string.Empty
            : "&";
        return page + separator + "id=" + Uri.EscapeDataString(bundleId);
    }
}
