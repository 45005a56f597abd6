namespace Longshot.Shooter;

/// <summary>
/// The drift of a scoped view: a slow figure of eight (sideways once, up and down twice per
/// <see cref="Period"/>), always the same, so a player can learn to fire where it turns. It grows with the
/// zoom and for a while after the shooter moved.
/// </summary>
/// <remarks>
/// Holding the breath steadies it for up to <see cref="HoldTime"/> seconds; after a hold the sway is worse
/// until the air is back (as long as <see cref="RecoverTime"/> for a full hold), and the breath cannot be
/// held again meanwhile. A heartbeat marks the hold and the recovery. Plain state, stepped by the camera;
/// nothing allocates.
/// </remarks>
public sealed class ScopeSway
{
    private float _phase;
    private float _air = 1f;
    private float _moved;
    private float _factor = 1f;
    private float _beatLeft;

    /// <summary>Seconds of one whole figure of eight.</summary>
    public float Period { get; set; } = 5f;

    /// <summary>Sideways half-width of the figure in degrees, before zoom.</summary>
    public float BaseAmplitude { get; set; } = 0.02f;

    /// <summary>Degrees added to the half-width per unit of zoom (unzoomed over zoomed field of view).</summary>
    public float ZoomAmplitude { get; set; } = 0.012f;

    /// <summary>Longest hold of the breath, in seconds.</summary>
    public float HoldTime { get; set; } = 4f;

    /// <summary>Seconds to get the whole breath back after a full hold.</summary>
    public float RecoverTime { get; set; } = 3f;

    /// <summary>Share of the sway left while the breath is held.</summary>
    public float HeldFactor { get; set; } = 0.12f;

    /// <summary>Factor on the sway while the breath recovers.</summary>
    public float RecoverFactor { get; set; } = 2.2f;

    /// <summary>Extra factor on the sway right after moving (dies away over <see cref="MoveSettle"/> seconds).</summary>
    public float MoveBoost { get; set; } = 1.5f;

    public float MoveSettle { get; set; } = 2f;

    public BreathState State { get; private set; }

    /// <summary>Breath left, 1 full to 0 spent: the meter.</summary>
    public float Air => _air;

    /// <summary>Seconds into the current figure of eight.</summary>
    public float Phase => _phase;

    /// <summary>Sideways offset of the view in degrees (positive turns it left, the engine's yaw sense).</summary>
    public float Yaw { get; private set; }

    /// <summary>Vertical offset of the view in degrees (positive looks higher).</summary>
    public float Pitch { get; private set; }

    /// <summary>A heartbeat falls in the last step.</summary>
    public bool Beat { get; private set; }

    /// <summary>The factor the pattern is drawn with now (zoom and movement aside): 1 when breathing normally.</summary>
    public float BreathFactor => _factor;

    /// <summary>Back to a fresh start: full breath, the pattern at its beginning.</summary>
    public void Reset()
    {
        _phase = 0f;
        _air = 1f;
        _moved = 0f;
        _factor = 1f;
        _beatLeft = 0f;
        State = BreathState.Ready;
        Yaw = 0f;
        Pitch = 0f;
        Beat = false;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds. <paramref name="zoom"/> is the unzoomed field of view over the
    /// shown one (1 unzoomed); <paramref name="holdWanted"/> is the hold-breath control; <paramref name="moving"/>
    /// says the shooter moves this step; <paramref name="scoped"/> whether the scope is up (the offsets are 0
    /// without it, while the breath goes on).
    /// </summary>
    public void Step(float dt, float zoom, bool holdWanted, bool moving, bool scoped)
    {
        Beat = false;
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        float period = Period > 0.1f ? Period : 0.1f;
        _phase += dt;
        if (_phase >= period)
        {
            _phase -= period * MathF.Floor(_phase / period);
        }
        StepBreath(dt, holdWanted && scoped);
        if (moving)
        {
            _moved = 1f;
        }
        else if (_moved > 0f)
        {
            _moved = MathF.Max(0f, _moved - dt / MathF.Max(0.01f, MoveSettle));
        }

        float wanted = State switch
        {
            BreathState.Holding => HeldFactor,
            BreathState.Recovering => RecoverFactor,
            _ => 1f,
        };
        // The factor eases over about a fifth of a second, so a breath held or let go never jerks the view.
        _factor += (wanted - _factor) * (1f - MathF.Exp(-dt * 5f));

        if (!scoped)
        {
            Yaw = 0f;
            Pitch = 0f;
            return;
        }
        float amplitude = Amplitude(zoom) * _factor * (1f + MoveBoost * _moved);
        float turn = 2f * MathF.PI * _phase / period;
        Yaw = amplitude * MathF.Sin(turn);
        Pitch = amplitude * 0.5f * MathF.Sin(2f * turn);
    }

    /// <summary>Half-width of the figure in degrees at <paramref name="zoom"/> when breathing normally and still.</summary>
    public float Amplitude(float zoom)
    {
        float z = float.IsFinite(zoom) && zoom > 1f ? zoom : 1f;
        return BaseAmplitude + ZoomAmplitude * z;
    }

    private void StepBreath(float dt, bool hold)
    {
        switch (State)
        {
            case BreathState.Ready:
                if (hold)
                {
                    State = BreathState.Holding;
                    _beatLeft = 0f;
                }
                break;
            case BreathState.Holding:
                _air -= dt / MathF.Max(0.1f, HoldTime);
                if (_air <= 0f || !hold)
                {
                    _air = MathF.Max(0f, _air);
                    State = BreathState.Recovering;
                }
                break;
            case BreathState.Recovering:
                _air += dt / MathF.Max(0.1f, RecoverTime);
                if (_air >= 1f)
                {
                    _air = 1f;
                    State = BreathState.Ready;
                }
                break;
        }
        if (State == BreathState.Ready)
        {
            _beatLeft = 0f;
            return;
        }
        // Slow and soft while holding, quicker while the breath comes back.
        _beatLeft -= dt;
        if (_beatLeft <= 0f)
        {
            Beat = true;
            _beatLeft += State == BreathState.Holding ? 0.95f : 0.6f;
            if (_beatLeft <= 0f)
            {
                _beatLeft = 0.6f;
            }
        }
    }
}
