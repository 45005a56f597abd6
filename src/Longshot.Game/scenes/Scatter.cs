using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Input = Longshot.Engine.Input.CurrentInput;

namespace Longshot.Game;
/// <summary>A small repeatable number sequence for placing props (the shared generator stays untouched).</summary>
internal sealed class Scatter
{
    private readonly int _seed;
    private int _n;

    public Scatter(int seed) => _seed = seed;

    public float Range(float min, float max) => min + (max - min) * ProceduralTextures.Hash01(_n++, 17, _seed);
}
