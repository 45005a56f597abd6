using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Game.Screens;

namespace Longshot.Game.GunScreen;
/// <summary>
/// Keeps the gun screen's camera in front of the rifle of the page the view shows, and between two rifles
/// while the pages slide: one page of the view is <see cref="Spacing"/> along the row.
/// </summary>
public sealed class GunRowCamera : Behaviour
{
    public ScrollSnapRect? Pages;

    /// <summary>World distance between two rifles of the row.</summary>
    public float Spacing = 4.2f;

    private Vector3 _home;

    protected override void Awake() => _home = Transform.Position;

    protected override void LateUpdate()
    {
        ScrollSnapRect? pages = Pages;
        if (pages == null || pages.PageSize <= 0)
        {
            return;
        }
        float along = (pages.PagePosition(0).X - pages.ContentPosition.X) / pages.PageSize;
        if (float.IsFinite(along))
        {
            Transform.Position = _home + new Vector3(along * Spacing, 0f, 0f);
        }
    }
}
