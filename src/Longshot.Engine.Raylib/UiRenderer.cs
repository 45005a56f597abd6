using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Raylib_cs;
using Color = Longshot.Engine.Rendering.Color;
using Image = Longshot.Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Draws the interface over the 3D view: canvases in walking order (images, labels, buttons; reference units
/// scaled to the window), then the immediate-mode commands of the frame in screen pixels. A pressed button
/// and everything inside it draw darker and 4 % smaller; a button that does not take clicks draws at half
/// opacity.
/// </summary>
/// <remarks>
/// Scroll views and masks clip their children with scissor rectangles; a clip inside a clip is cut to the
/// outer one, and the outer one is restored when its subtree ends. The focused element, while the focus ring
/// shows, draws 4 % larger with a 3 px ring round it.
/// </remarks>
internal sealed class UiRenderer
{
    private const float PressedScale = 0.96f;
    private const float PressedShade = 0.8f;
    private const float DisabledAlpha = 0.5f;
    private const float FocusedScale = 1.04f;
    private const float RingWidth = 3f;
    private const float RingGap = 3f;

    private readonly Runtime _runtime;
    private readonly GpuResources _gpu;
    private readonly TextRenderer _text;
    private readonly List<UIEntry> _entries = new();

    /// <summary>Open clips: the depth of the clipping element and the screen rectangle in force inside it.</summary>
    private int[] _clipDepth = new int[8];
    private Rect[] _clipRect = new Rect[8];
    private int _clips;

    public UiRenderer(Runtime runtime, GpuResources gpu, TextRenderer text)
    {
        _runtime = runtime;
        _gpu = gpu;
        _text = text;
    }

    /// <summary>Collects this frame's interface elements and draws the canvases that go under the GUI pass.</summary>
    public void DrawCanvases()
    {
        CanvasWalker.Collect(_runtime, _entries);
        DrawEntries(overGui: false);
    }

    /// <summary>Draws the canvases marked to go over the GUI pass (call after <see cref="DrawGui"/>).</summary>
    public void DrawCanvasesOverGui() => DrawEntries(overGui: true);

    private void DrawEntries(bool overGui)
    {
        float scale = Screen.Scale;
        // Scope of a pressed or locked button: its entry's depth and how its subtree is drawn.
        int scopeDepth = -1;
        Vector2 scopeCenter = default;
        float scopeScale = 1f, scopeShade = 1f, scopeAlpha = 1f;
        _clips = 0;
        FocusNavigator focus = _runtime.Focus;
        GameObject? focused = focus.RingShown ? focus.Focused : null;
        bool ring = false;
        Rect ringRect = default;
        float ringRadius = 0f;
        for (int i = 0; i < _entries.Count; i++)
        {
            UIEntry e = _entries[i];
            if (e.OverGui != overGui)
            {
                // Canvases are contiguous runs starting at depth 0, so skipping whole ones keeps the
                // pressed-button and clip bookkeeping right for the next canvas drawn.
                continue;
            }
            if (scopeDepth >= 0 && e.Depth <= scopeDepth)
            {
                scopeDepth = -1;
                scopeScale = scopeShade = scopeAlpha = 1f;
            }
            if (_clips > 0 && _clipDepth[_clips - 1] >= e.Depth)
            {
                while (_clips > 0 && _clipDepth[_clips - 1] >= e.Depth)
                {
                    _clips--;
                }
                ApplyClip();
            }
            GameObject go = e.GameObject;
            Rect rect = e.Rect.ScreenRect;
            bool focusedHere = ReferenceEquals(go, focused);
            if (scopeDepth < 0)
            {
                Button? button = go.GetComponent<Button>();
                bool pressed = false, interactable = true;
                if (button != null && button.Enabled)
                {
                    interactable = button.IsInteractable();
                    pressed = button.IsPressed;
                }
                if (pressed || !interactable || focusedHere)
                {
                    scopeDepth = e.Depth;
                    scopeCenter = rect.Center;
                    scopeScale = (pressed ? PressedScale : 1f) * (focusedHere ? FocusedScale : 1f);
                    scopeShade = pressed ? PressedShade : 1f;
                    scopeAlpha = interactable ? 1f : DisabledAlpha;
                }
            }
            if (scopeScale != 1f)
            {
                rect = new Rect(
                    scopeCenter.X + (rect.X - scopeCenter.X) * scopeScale,
                    scopeCenter.Y + (rect.Y - scopeCenter.Y) * scopeScale,
                    rect.Width * scopeScale,
                    rect.Height * scopeScale);
            }
            if (UIClipping.ClipsChildren(go))
            {
                PushClip(e.Depth, rect);
            }
            if (focusedHere)
            {
                ring = true;
                ringRect = rect;
                Image? shape = go.GetComponent<Image>();
                // A stop without a shape of its own (a settings row) gets the rounding of the house panels.
                ringRadius = (shape?.CornerRadius ?? 10f) * scale * scopeScale;
            }
            float alpha = e.Alpha * scopeAlpha;
            if (alpha <= 0.002f)
            {
                continue;
            }
            if (_clips > 0 && !Touches(_clipRect[_clips - 1], rect))
            {
                continue;
            }
            float k = scale * scopeScale;
            Image? image = go.GetComponent<Image>();
            if (image is { Enabled: true })
            {
                DrawImage(image, rect, k, alpha, scopeShade);
            }
            Label? label = go.GetComponent<Label>();
            if (label is { Enabled: true })
            {
                Color c = Shade(label.Color, scopeShade, alpha);
                _text.Draw(label.Text, rect, label.FontSize * k, label.Bold, label.Align, label.VerticalAlign, label.Wrap, c, label.Shadow);
            }
        }
        if (_clips > 0)
        {
            _clips = 0;
            ApplyClip();
        }
        if (ring)
        {
            DrawRing(ringRect, ringRadius, scale, focus.RingColor);
        }
    }

    /// <summary>The focus ring: a gap, then the accent line, with a thin dark edge outside so it reads over light scenery.</summary>
    private static void DrawRing(Rect rect, float radius, float scale, Color color)
    {
        float gap = RingGap * scale;
        float width = MathF.Max(1f, RingWidth * scale);
        var inner = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2f * gap, rect.Height + 2f * gap);
        float r = MathF.Max(0f, radius + gap);
        float roundness = MathF.Min(1f, 2f * r / MathF.Max(1f, MathF.Min(inner.Width, inner.Height)));
        int segments = Segments(r + width);
        var edge = new Rectangle(inner.X - width, inner.Y - width, inner.Width + 2f * width, inner.Height + 2f * width);
        float edgeRoundness = MathF.Min(1f, 2f * (r + width) / MathF.Max(1f, MathF.Min(edge.Width, edge.Height)));
        RL.DrawRectangleRoundedLinesEx(edge, edgeRoundness, segments, MathF.Max(1f, scale), new Raylib_cs.Color(16, 20, 24, 200));
        RL.DrawRectangleRoundedLinesEx(inner, roundness, segments, width, SceneRenderer.ToRl(color));
    }

    private void PushClip(int depth, Rect rect)
    {
        if (_clips > 0)
        {
            rect = Intersect(rect, _clipRect[_clips - 1]);
        }
        if (_clips == _clipDepth.Length)
        {
            Array.Resize(ref _clipDepth, _clips * 2);
            Array.Resize(ref _clipRect, _clips * 2);
        }
        _clipDepth[_clips] = depth;
        _clipRect[_clips] = rect;
        _clips++;
        ApplyClip();
    }

    /// <summary>Sets the scissor to the innermost open clip, or switches it off.</summary>
    private void ApplyClip()
    {
        if (_clips == 0)
        {
            RL.EndScissorMode();
            return;
        }
        SetScissor(_clipRect[_clips - 1]);
    }

    private static void SetScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static bool Touches(Rect clip, Rect r) =>
        clip.Width > 0f && clip.Height > 0f && r.XMax >= clip.X && r.X <= clip.XMax && r.YMax >= clip.Y && r.Y <= clip.YMax;

    private static Color Shade(Color c, float shade, float alpha) => new(c.R * shade, c.G * shade, c.B * shade, c.A * alpha);

    private void DrawImage(Image image, Rect rect, float k, float alpha, float shade)
    {
        Color color = Shade(image.Color, shade, alpha);
        float fill = MathUtil.Clamp01(image.FillAmount);
        if (fill <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }
        if (image.Texture != null)
        {
            Raylib_cs.Texture2D tex = _gpu.Get(image.Texture);
            var src = new Rectangle(0f, 0f, image.Texture.Width * fill, image.Texture.Height);
            var dst = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
            if (color.A > 0.002f)
            {
                RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, SceneRenderer.ToRl(color));
            }
            DrawBorder(image, rect, k, alpha, shade);
            return;
        }
        float radius = MathF.Min(image.CornerRadius * k, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (color.A > 0.002f)
        {
            bool clip = fill < 1f;
            if (clip)
            {
                // The filled part, cut to any scroll view or mask around the image; that clip comes back after.
                var part = new Rect(MathF.Floor(rect.X), MathF.Floor(rect.Y), MathF.Ceiling(rect.Width * fill), MathF.Ceiling(rect.Height) + 1f);
                SetScissor(_clips > 0 ? Intersect(part, _clipRect[_clips - 1]) : part);
            }
            FillRounded(rect, radius, SceneRenderer.ToRl(color));
            if (clip)
            {
                ApplyClip();
            }
        }
        DrawBorder(image, rect, k, alpha, shade);
    }

    private static void FillRounded(Rect rect, float radius, Raylib_cs.Color color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (radius < 0.5f)
        {
            RL.DrawRectangleRec(r, color);
            return;
        }
        float roundness = 2f * radius / MathF.Min(rect.Width, rect.Height);
        RL.DrawRectangleRounded(r, MathF.Min(1f, roundness), Segments(radius), color);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 4, 24);

    private static void DrawBorder(Image image, Rect rect, float k, float alpha, float shade)
    {
        float t = image.BorderWidth * k;
        if (t <= 0.01f || image.BorderColor.A <= 0.002f)
        {
            return;
        }
        Raylib_cs.Color c = SceneRenderer.ToRl(Shade(image.BorderColor, shade, alpha));
        float radius = MathF.Min(image.CornerRadius * k, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // Lines are drawn outside the given rectangle: inset it so the border's outer edge is the element's edge.
        float inner = radius - t;
        if (inner < 0.5f || rect.Width <= 2f * t || rect.Height <= 2f * t)
        {
            RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), t, c);
            return;
        }
        var r = new Rectangle(rect.X + t, rect.Y + t, rect.Width - 2f * t, rect.Height - 2f * t);
        float roundness = 2f * inner / MathF.Min(r.Width, r.Height);
        RL.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, roundness), Segments(radius), t, c);
    }

    /// <summary>The frame's immediate-mode commands, in recording order.</summary>
    public void DrawGui()
    {
        GuiBuffer gui = _runtime.Gui;
        for (int i = 0; i < gui.Count; i++)
        {
            ref readonly GuiCommand cmd = ref gui[i];
            switch (cmd.Kind)
            {
                case GuiCommandKind.Rect:
                    RL.DrawRectangleRec(new Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), SceneRenderer.ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Texture:
                    if (cmd.Texture != null)
                    {
                        Raylib_cs.Texture2D tex = _gpu.Get(cmd.Texture);
                        RL.DrawTexturePro(tex, new Rectangle(0f, 0f, cmd.Texture.Width, cmd.Texture.Height),
                            new Rectangle(cmd.Rect.X, cmd.Rect.Y, cmd.Rect.Width, cmd.Rect.Height), Vector2.Zero, 0f, SceneRenderer.ToRl(cmd.Color));
                    }
                    break;
                case GuiCommandKind.Label:
                    _text.Draw(cmd.Text, cmd.Rect, cmd.FontSize, cmd.Bold, cmd.Align, VerticalAlign.Middle, false, cmd.Color, false);
                    break;
                case GuiCommandKind.Line:
                    RL.DrawLineEx(cmd.From, cmd.To, MathF.Max(1f, cmd.Thickness), SceneRenderer.ToRl(cmd.Color));
                    break;
                case GuiCommandKind.Circle:
                    float r = MathF.Min(cmd.Rect.Width, cmd.Rect.Height) * 0.5f;
                    int seg = Math.Clamp((int)(r * 0.8f), 12, 96);
                    if (cmd.Thickness > 0f)
                    {
                        RL.DrawRing(cmd.Rect.Center, MathF.Max(0f, r - cmd.Thickness), r, 0f, 360f, seg, SceneRenderer.ToRl(cmd.Color));
                    }
                    else
                    {
                        RL.DrawCircleSector(cmd.Rect.Center, r, 0f, 360f, seg, SceneRenderer.ToRl(cmd.Color));
                    }
                    break;
            }
        }
    }
}
