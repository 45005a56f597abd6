using Longshot.Engine.Rendering;

namespace Longshot.Game.MainMenu;
/// <summary>
/// A small repeatable number sequence for placing props, so a scene's scenery stands in the same places
/// every run while the shared random generator stays untouched.
/// </summary>
internal sealed class Scatter
{
    private readonly int _seed;
    private int _n;

    public Scatter(int seed) => _seed = seed;

    public float Range(float min, float max) => min + (max - min) * ProceduralTextures.Hash01(_n++, 17, _seed);
}
