using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Effects;

/// <summary>
/// A scrolling background: every frame the shared material of the object's renderer gets the main-texture
/// offset (fractional part of game time × <see cref="Speed"/>, 0), so every object sharing the material
/// scrolls with it.
/// </summary>
/// <remarks>
/// When the object starts it remembers the offset it found, and puts it back when disabled, so a menu entered
/// again starts from there. It also starts the scene's two backdrop particle systems, on the objects named
/// "collision" and "partical1", drawn at sorting order 50.
/// </remarks>
public class ScrollingBackground : Behaviour
{
    /// <summary>Names of the backdrop particle systems started with the background.</summary>
    public static readonly IReadOnlyList<string> ParticleObjectNames = new[] { "collision", "partical1" };

    /// <summary>Sorting order the backdrop particles are drawn at.</summary>
    public const int ParticleSortingOrder = 50;

    /// <summary>Texture widths per second.</summary>
    public float Speed;

    /// <summary>The offset found when the object started.</summary>
    public Vector2 SavedOffset;

    private Material? _material;

    protected override void Start()
    {
        _material = SharedMaterial();
        if (_material == null)
        {
            Log.Warning($"{this}: the object has no renderer with a material; the background does not scroll");
        }
        else
        {
            SavedOffset = _material.GetTextureOffset(Material.MainTexture);
        }
        for (int i = 0; i < ParticleObjectNames.Count; i++)
        {
            string name = ParticleObjectNames[i];
            GameObject? holder = GameObject.Find(name);
            ParticleSystem? particles = holder?.GetComponent<ParticleSystem>();
            if (particles == null)
            {
                Log.Warning(holder == null
                    ? $"{this}: no active object named \"{name}\" in the scene; its particles do not play"
                    : $"{this}: \"{name}\" has no particle system; nothing plays there");
                continue;
            }
            particles.SortingOrder = ParticleSortingOrder;
            particles.Play();
        }
    }

    protected override void Update()
    {
        Material? material = _material;
        if (material == null)
        {
            return;
        }
        double turns = Runtime.Current.Clock.Time * Speed;
        if (!double.IsFinite(turns))
        {
            return;
        }
        float fraction = (float)(turns - Math.Floor(turns));
        material.SetTextureOffset(Material.MainTexture, new Vector2(fraction, 0f));
    }

    protected override void OnDisable()
    {
        _material?.SetTextureOffset(Material.MainTexture, SavedOffset);
    }

    /// <summary>The material shared by the object's sprite or mesh renderer (not a private copy).</summary>
    private Material? SharedMaterial()
    {
        SpriteRenderer? sprite = GetComponent<SpriteRenderer>();
        if (sprite != null && sprite.Material != null)
        {
            return sprite.Material;
        }
        MeshRenderer? mesh = GetComponent<MeshRenderer>();
        return mesh != null ? mesh.Material : null;
    }
}
