using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tweening;

/// <summary>
/// One running or waiting tween of an object: what it drives, on which axes, toward what, and how far it is.
/// The object's <see cref="TweenRunner"/> keeps and steps them.
/// </summary>
internal sealed class Tween
{
    public TweenRunner Runner = null!;
    public TweenKind Kind;
    public bool HasX;
    public bool HasY;
    public bool HasZ;
    public Vector3 Goal;
    public float Time;
    public float Speed;
    public EaseType Ease;
    public LoopType Loop;
    public bool IsLocal;
    public string? OnComplete;
    public GameObject? OnCompleteTarget;

    /// <summary>Frame the tween was created in; it first advances in the next frame.</summary>
    public int CreatedFrame;
    public double DelayLeft;
    public bool Begun;
    public Vector3 From;
    public Vector3 To;
    public double Duration;
    public double Elapsed;

    /// <summary>Game seconds the tween advances in the current frame; negative when it does not.</summary>
    public double Step;
    public bool Removed;

    public bool Overlaps(Tween other)
    {
        if (other.Kind != Kind)
        {
            return false;
        }
        // The three Euler angles are written together, so two rotations of one object always conflict.
        if (Kind == TweenKind.Rotate)
        {
            return true;
        }
        return (HasX && other.HasX) || (HasY && other.HasY) || (HasZ && other.HasZ);
    }
}
