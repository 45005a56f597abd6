using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.TouchInput;

namespace Longshot.Game.GunScreen;
/// <summary>
/// A press that lands on a rifle turns the rifle, not the pages: while it is held the page view's content
/// stands still, and the view settles back on its page when the drag ends.
/// </summary>
public sealed class GunSpinGate : Behaviour
{
    public ScrollRect? Scroll;

    /// <summary>The row whose rifles (and their catch areas) take the press.</summary>
    public Transform? Guns;

    private ObjectPointer _pointer;
    private bool _holding;

    /// <summary>A press on a rifle is held.</summary>
    public bool Holding => _holding;

    protected override void Update()
    {
        if (Scroll == null || Guns == null)
        {
            return;
        }
        PointerStep step = _pointer.Poll(Runtime.Current.Input, Guns.GameObject);
        if ((step & PointerStep.Down) != 0 && !Scroll.IsDragging)
        {
            _holding = true;
            Scroll.Horizontal = false;
        }
        if ((step & PointerStep.Up) != 0 && _holding)
        {
            _holding = false;
            Scroll.Horizontal = true;
        }
    }

    protected override void OnDisable()
    {
        _pointer.Reset();
        if (_holding && Scroll != null)
        {
            Scroll.Horizontal = true;
        }
        _holding = false;
    }
}
