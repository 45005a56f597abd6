using System.Globalization;

namespace Longshot.Game.Ads;

/// <summary>
/// How often full-screen ads may show, as ad networks cap them: none in the first
/// <see cref="FirstAdSeconds"/> of a session, and at least <see cref="SpacingSeconds"/> between two shown
/// ads. Times are seconds since the session started; a limit of 0 is switched off.
/// </summary>
public sealed class AdFrequencyCap
{
    private double _lastShown = double.NaN;

    public AdFrequencyCap(float firstAdSeconds, float spacingSeconds)
    {
        FirstAdSeconds = Math.Max(0f, firstAdSeconds);
        SpacingSeconds = Math.Max(0f, spacingSeconds);
    }

    /// <summary>A cap that lets every ad through.</summary>
    public static AdFrequencyCap Off => new(0f, 0f);

    /// <summary>Seconds at the start of a session in which no full-screen ad shows; 0 switches it off.</summary>
    public float FirstAdSeconds { get; }

    /// <summary>Least seconds from one shown full-screen ad to the next; 0 switches it off.</summary>
    public float SpacingSeconds { get; }

    /// <summary>
    /// Whether an ad may show <paramref name="sessionSeconds"/> into the session; when not, <paramref name="reason"/>
    /// says why for the log.
    /// </summary>
    public bool Allows(double sessionSeconds, out string reason)
    {
        if (FirstAdSeconds > 0f && sessionSeconds < FirstAdSeconds)
        {
            reason = $"the first {Seconds(FirstAdSeconds)} s of the session are free of them";
            return false;
        }
        if (SpacingSeconds > 0f && !double.IsNaN(_lastShown) && sessionSeconds - _lastShown < SpacingSeconds)
        {
            reason = $"one showed {Seconds(sessionSeconds - _lastShown)} s ago, less than {Seconds(SpacingSeconds)} s";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Records an ad shown <paramref name="sessionSeconds"/> into the session.</summary>
    public void Shown(double sessionSeconds) => _lastShown = sessionSeconds;

    private static string Seconds(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
