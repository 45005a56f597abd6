/*
 * Copies the active state of Owner to the sprite renderers each frame, in LateUpdate, after the
 * frame's Update calls have had their chance to switch the panel.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics2D;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;

namespace Longshot.Game;
/// <summary>Shows the sprites of a world object only while an interface panel is shown.</summary>
public sealed class ShowWith : Behaviour
{
    public GameObject? Owner;

    private SpriteRenderer[] _sprites = Array.Empty<SpriteRenderer>();

    /// <summary>
    /// Collected once, so sprites added later are not controlled.
    /// </summary>
    protected override void Start() => _sprites = GetComponentsInChildren<SpriteRenderer>();

    protected override void LateUpdate()
    {
        // Without an owner the sprites stay hidden.
        bool shown = Owner != null && Owner.ActiveInHierarchy;
        for (int i = 0; i < _sprites.Length; i++)
        {
            _sprites[i].Enabled = shown;
        }
    }
}
