using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// Fades and locks a whole interface subtree: its alpha multiplies the alpha of everything under it,
/// and it can make the subtree ignore clicks or let them through to what lies below.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}
