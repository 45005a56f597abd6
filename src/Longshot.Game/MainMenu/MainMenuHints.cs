using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;
using Longshot.Game.Screens;

namespace Longshot.Game.MainMenu;

/// <summary>
/// The main menu's hints on its orthographic layer: an arrow bobbing down at the play button, an arrow
/// nudging left at the target card, both shown only with the play box, and a strip of bottle icons
/// along the bottom-left edge of the view, sized to the camera.
/// </summary>
internal static class MainMenuHints
{
    /// <summary>Sprite units of one icon of the strip before <see cref="ScaleIcons"/> scales it to the camera.</summary>
    private const float StripUnit = 1f / 900f;

    public static void Build(GameObject playBox, Vector2 playBadgeAt, Vector2 playBadgeSize, Transform card)
    {
        Texture2D arrow = ArrowTexture(48);

        // Above the play button, pointing down at it.
        GameObject down = Arrow("PlayHintArrow", arrow, new Vector2(playBadgeAt.X, playBadgeAt.Y + playBadgeSize.Y / 2f + 0.55f), 0f);
        down.AddComponent<DownArrowEffect>();
        down.AddComponent<ShowWith>().Owner = playBox;

        // Right of the target card, pointing left at it.
        Vector3 c = card.Position;
        GameObject left = Arrow("CardHintArrow", arrow, new Vector2(c.X + 1.55f, c.Y), -90f);
        left.AddComponent<LeftArrowEffect>();
        left.AddComponent<ShowWith>().Owner = playBox;

        BuildBottleStrip();
    }

    private static GameObject Arrow(string name, Texture2D texture, Vector2 at, float roll)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.Transform.EulerAngles = new Vector3(0f, 0f, roll);
        SpriteRenderer r = go.AddComponent<SpriteRenderer>();
        r.Texture = texture;
        r.Size = new Vector2(0.6f, 0.6f);
        r.Color = TitleScene.Accent;
        r.SortingOrder = 31;
        return go;
    }

    /// <summary>Five bottles standing on the bottom edge at the left, as on a range table.</summary>
    private static void BuildBottleStrip()
    {
        var strip = new GameObject("BottleStrip");
        strip.Transform.Position = new Vector3(0f, -4.55f, 0f);
        Texture2D bottle = SceneKit.BottleIcon(64);
        for (int i = 0; i < 5; i++)
        {
            var icon = new GameObject("StripBottle");
            icon.Transform.SetParent(strip.Transform, false);
            icon.Transform.LocalPosition = new Vector3((0.5f + i * 0.42f) * StripUnit, 0f, 0f);
            SpriteRenderer r = icon.AddComponent<SpriteRenderer>();
            r.Texture = bottle;
            r.Size = new Vector2(0.42f, 0.42f) * StripUnit;
            r.Color = SceneKit.Glass[i % SceneKit.Glass.Length].WithAlpha(0.9f);
            r.SortingOrder = 3;
        }
        // The strip's scale and left edge follow the camera when it is enabled.
        strip.AddComponent<ScaleIcons>();
    }

    /// <summary>A white arrow pointing down: a shaft and a head, soft-edged.</summary>
    private static Texture2D ArrowTexture(int size)
    {
        var tex = new Texture2D(size, size, null, "hint arrow");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f;
                float v = 1f - (y + 0.5f) / size; // texture rows run from the top; v is 0 at the bottom
                bool head = v < 0.55f && MathF.Abs(u) < v * 0.85f;
                bool shaft = v >= 0.5f && v < 0.95f && MathF.Abs(u) < 0.12f;
                tex.SetPixel(x, y, head || shaft ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        tex.Apply();
        return tex;
    }
}
