using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Game.AreaSelection;
/// <summary>
/// Keeps a press on the interface from panning the map: while a press that began on an element is held,
/// the camera stays where it was when the press began. A press on the bare map pans at once.
/// </summary>
/// <remarks>
/// A press on a marker that moves further than the interface's drag threshold becomes a pan after all, and
/// its marker is not clicked (see <see cref="MarkerDrag"/>).
/// </remarks>
public sealed class MapPressGuard : Behaviour
{
    private int _finger = -1;
    private Vector2 _start;
    private Vector3 _held;
    private bool _onMarker;

    /// <summary>The root of the markers; presses on anything under it may turn into pans.</summary>
    public Transform? Markers { get; set; }

    /// <summary>True while a press on the interface holds the camera still.</summary>
    public bool Holding => _finger >= 0;

    protected override void Update()
    {
        Runtime runtime = Runtime.Current;
        InputState input = runtime.Input;
        int count = input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch t = input.GetTouch(i);
            if (_finger < 0)
            {
                if (t.Phase == TouchPhase.Began && runtime.Events.IsPointerOverElement(t.FingerId))
                {
                    GameObject? hit = runtime.Events.HitTest(runtime, t.Position);
                    _finger = t.FingerId;
                    _start = t.Position;
                    _held = Transform.Position;
                    _onMarker = hit != null && Markers != null && hit.Transform.IsChildOf(Markers);
                }
                continue;
            }
            if (t.FingerId != _finger)
            {
                continue;
            }
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _finger = -1;
            }
            else if (_onMarker && Vector2.Distance(Screen.ToReference(t.Position), Screen.ToReference(_start)) >= EventSystem.DragThreshold)
            {
                _finger = -1;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_finger >= 0)
        {
            Transform.Position = _held;
        }
    }
}
