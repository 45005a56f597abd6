using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Characters;

/// <summary>
/// Holds the image of an enemy's health bar and its two health values. Nothing reads or updates them; the
/// image is looked up on the same object when the component is created.
/// </summary>
public class EnemyHealthBar : Behaviour
{
    public float MaxHealth;

    public float CurrentHealth;

    /// <summary>The image on this object.</summary>
    public Image? HealthBar;

    protected override void Awake()
    {
        HealthBar = GetComponent<Image>();
        if (HealthBar == null)
        {
            Log.Warning($"{this}: no image on the object; there is no health bar to hold");
        }
    }
}
