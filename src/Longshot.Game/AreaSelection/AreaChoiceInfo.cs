/*
 * On each LateUpdate, reads the chosen area number from GameManager and its open state from the
 * AreaChooser, then rewrites the labels and continue's colours only when that pair differs from
 * the last one shown. The scene builder must set Selection; until then nothing is drawn. Texts
 * replaced later appear only once the area or its state changes.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Screens;

namespace Longshot.Game.AreaSelection;
/// <summary>
/// Shows the chosen area's name and state in the bottom bar of the area screen,
/// and dims continue while that area is still shut.
/// </summary>
public sealed class AreaChoiceInfo : Behaviour
{
    private int _shownArea = -1;
    /// <summary>
    /// Open is 0 or 1, so −1 matches neither and the first pass with a Selection always writes.
    /// </summary>
    private int _shownOpen = -1;

    public AreaChooser? Selection { get; set; }

    public Label? NameLabel { get; set; }

    public Label? StateLabel { get; set; }

    public Image? Continue { get; set; }

    public Label? ContinueText { get; set; }

    public Color Accent { get; set; } = Color.White;

    /// <summary>Texts by area (index = area − 1).</summary>
    public string[] Names { get; set; } = Array.Empty<string>();

    public string[] OpenStates { get; set; } = Array.Empty<string>();

    public string[] LockedStates { get; set; } = Array.Empty<string>();

    protected override void LateUpdate()
    {
        if (Selection == null)
        {
            return;
        }
        int area = GameManager.Instance.AreaNumber;
        int i = area - 1;
        // All three arrays must reach the area. Area 5 with four names gives empty labels and the
        // shut colours, and IsOpen is not asked.
        bool inRange = i >= 0 && i < Names.Length && i < OpenStates.Length && i < LockedStates.Length;
        int open = inRange && Selection.IsOpen(area) ? 1 : 0;
        if (area == _shownArea && open == _shownOpen)
        {
            return;
        }
        _shownArea = area;
        _shownOpen = open;
        if (NameLabel != null)
        {
            NameLabel.Text = inRange ? Names[i] : string.Empty;
        }
        if (StateLabel != null)
        {
            StateLabel.Text = !inRange ? string.Empty : open == 1 ? OpenStates[i] : LockedStates[i];
            StateLabel.Color = open == 1 ? SceneKit.SecondaryText : Color.FromHex("#E8A09A");
        }
        if (Continue != null)
        {
            Continue.Color = open == 1 ? Accent : SceneKit.Desaturate(Accent, 0.8f).WithAlpha(0.45f);
        }
        if (ContinueText != null)
        {
            ContinueText.Color = open == 1 ? SceneKit.Ink : SceneKit.Ink.WithAlpha(0.6f);
        }
    }
}
