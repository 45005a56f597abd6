using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Game.Mission;
/// <summary>
/// Cycles "LOADING", "LOADING.", … in its label on real time,
/// so it keeps moving while the game is frozen behind it.
/// </summary>
public sealed class LoadingDots : Behaviour
{
    private static readonly string[] Frames = { "LOADING", "LOADING.", "LOADING..", "LOADING..." };
    private int _frame = -1;

    public Label? Label { get; set; }

    protected override void OnEnable() => _frame = -1;

    protected override void Update()
    {
        int f = (int)(Time.UnscaledTime * 3f) % Frames.Length;
        if (f != _frame && Label != null)
        {
            _frame = f;
            Label.Text = Frames[f];
        }
    }
}
