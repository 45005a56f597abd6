using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Effects;

/// <summary>
/// A 2D trigger area (a glass pane) that crack objects fly into: the object that enters is removed, and
/// when its name is "crack1" … "crack11" the particle systems of that crack start, each unless it
/// still plays.
/// </summary>
public class CollisionScript : Behaviour
{
    /// <summary>The particle systems each crack starts, by crack name, in order.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> CrackParticles = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["crack1"] = new[] { "crackParticle1", "crackParticle2" },
        ["crack2"] = new[] { "crackParticle3", "crackParticle4", "crackParticle5" },
        ["crack3"] = new[] { "crackParticle6" },
        ["crack4"] = new[] { "crackParticle7", "crackParticle8" },
        ["crack5"] = new[] { "crackParticle9" },
        ["crack6"] = new[] { "crackParticle10", "crackParticle11", "crackParticle12" },
        ["crack7"] = new[] { "crackParticle13", "crackParticle14" },
        ["crack8"] = new[] { "crackParticle15" },
        ["crack9"] = new[] { "crackParticle16" },
        ["crack10"] = new[] { "crackParticle17", "crackParticle18" },
        ["crack11"] = new[] { "crackParticle19", "crackParticle20" },
    };

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        GameObject entering = other.GameObject;
        string name = entering.Name;
        Destroy(entering);
        if (!CrackParticles.TryGetValue(name, out string[]? systems))
        {
            return;
        }
        for (int i = 0; i < systems.Length; i++)
        {
            GameObject? holder = GameObject.Find(systems[i]);
            ParticleSystem? particles = holder?.GetComponent<ParticleSystem>();
            if (particles == null)
            {
                Log.Warning($"{this}: no particle system on an active object named \"{systems[i]}\"; that crack does not show");
                continue;
            }
            if (!particles.IsPlaying)
            {
                particles.Play();
            }
        }
    }
}
