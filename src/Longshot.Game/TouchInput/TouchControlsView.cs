using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Game.TouchInput;

/// <summary>
/// Shows the on-screen controls (stick and buttons) while the player plays by touch and hides them after
/// mouse, keyboard or gamepad input, until the next touch. Hidden controls are not drawn and take no
/// presses, so a click where a button would be goes to the scene behind; the keys bound to them still
/// press them. Before any input they show (a touch screen's first frame).
/// </summary>
public sealed class TouchControlsView : Behaviour
{
    private CanvasGroup[] _groups = Array.Empty<CanvasGroup>();
    private bool _applied;
    private bool _shown;

    /// <summary>The controls shown and hidden together.</summary>
    public GameObject[] Controls
    {
        get
        {
            var list = new GameObject[_groups.Length];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = _groups[i].GameObject;
            }
            return list;
        }
        set
        {
            _groups = new CanvasGroup[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                _groups[i] = value[i].GetComponent<CanvasGroup>() ?? value[i].AddComponent<CanvasGroup>();
            }
            _applied = false;
        }
    }

    /// <summary>The controls are shown now.</summary>
    public bool Shown => _shown;

    /// <summary>Whether the controls belong on screen after input from <paramref name="device"/>.</summary>
    public static bool ShownFor(InputDevice device) => device is InputDevice.Touch or InputDevice.None;

    protected override void Update()
    {
        bool shown = ShownFor(Runtime.Current.Input.LastDevice);
        if (_applied && shown == _shown)
        {
            return;
        }
        _applied = true;
        _shown = shown;
        for (int i = 0; i < _groups.Length; i++)
        {
            CanvasGroup g = _groups[i];
            if (g == null || g.IsDestroyed)
            {
                continue;
            }
            g.Alpha = shown ? 1f : 0f;
            g.BlocksRaycasts = shown;
        }
    }
}
