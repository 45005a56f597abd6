using System.Globalization;

namespace Longshot.Engine.Rendering;

/// <summary>
/// The scale the 3D view is drawn at before it is stretched over the window (the interface is always drawn
/// at the window's full size): <see cref="Auto"/>, which lets a <see cref="RenderScaleController"/> choose
/// by the frame times, or a fixed percentage from <see cref="MinPercent"/> to <see cref="MaxPercent"/>.
/// Written in settings as <c>auto</c> or a whole number of percent.
/// </summary>
public readonly struct RenderScale : IEquatable<RenderScale>
{
    public const int MinPercent = 50;
    public const int MaxPercent = 100;

    // 0 stands for auto, so the default value of the struct is auto.
    private readonly int _percent;

    private RenderScale(int percent) => _percent = percent;

    /// <summary>The controller chooses the scale.</summary>
    public static RenderScale Auto => default;

    /// <summary>The view at full size.</summary>
    public static RenderScale Full => new(MaxPercent);

    public bool IsAuto => _percent == 0;

    /// <summary>The fixed percentage; <see cref="MaxPercent"/> for <see cref="Auto"/> (its starting point).</summary>
    public int Percent => _percent == 0 ? MaxPercent : _percent;

    /// <summary>A fixed scale, kept within <see cref="MinPercent"/>..<see cref="MaxPercent"/>.</summary>
    public static RenderScale Fixed(int percent) => new(Math.Clamp(percent, MinPercent, MaxPercent));

    /// <summary>
    /// Reads <c>auto</c> (any case) or a whole number of percent from 50 to 100, with or without a trailing
    /// "%". Anything else, numbers out of range included, is refused, so a typo is reported, not guessed at.
    /// </summary>
    public static bool TryParse(string? text, out RenderScale scale)
    {
        scale = Auto;
        if (text == null)
        {
            return false;
        }
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Equals("auto", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (s.EndsWith("%"))
        {
            s = s[..^1].TrimEnd();
        }
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && percent is >= MinPercent and <= MaxPercent)
        {
            scale = new RenderScale(percent);
            return true;
        }
        return false;
    }

    /// <summary>The settings form: <c>auto</c> or the percentage, e.g. <c>75</c>.</summary>
    public override string ToString() => IsAuto ? "auto" : _percent.ToString(CultureInfo.InvariantCulture);

    public bool Equals(RenderScale other) => _percent == other._percent;

    public override bool Equals(object? obj) => obj is RenderScale other && Equals(other);

    public override int GetHashCode() => _percent;

    public static bool operator ==(RenderScale a, RenderScale b) => a.Equals(b);

    public static bool operator !=(RenderScale a, RenderScale b) => !a.Equals(b);
}
