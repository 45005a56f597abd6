using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.MainMenu;
/// <summary>
/// Shows the sprites of a world object only while an interface panel is shown,
/// so the menu's hints come and go with the box they point at.
/// </summary>
public sealed class ShowWith : Behaviour
{
    public GameObject? Owner;

    private SpriteRenderer[] _sprites = Array.Empty<SpriteRenderer>();

    protected override void Start() => _sprites = GetComponentsInChildren<SpriteRenderer>();

    protected override void LateUpdate()
    {
        bool shown = Owner != null && Owner.ActiveInHierarchy;
        for (int i = 0; i < _sprites.Length; i++)
        {
            _sprites[i].Enabled = shown;
        }
    }
}
