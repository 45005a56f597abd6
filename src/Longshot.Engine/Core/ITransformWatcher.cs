namespace Longshot.Engine.Core;

/// <summary>
/// Something that keeps a copy of where a transform is and must hear when that may be out of date.
/// The transform calls <see cref="TransformChanged"/> when it or a parent moves.
/// </summary>
internal interface ITransformWatcher
{
    /// <summary>Called while the change is being made: note it, read the transform later.</summary>
    void TransformChanged();
}
