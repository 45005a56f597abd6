using Longshot.Engine.Core;

namespace Longshot.Game.Characters;

/// <summary>Marks a running enemy in a level's scene data; it has no behaviour of its own.</summary>
public class RunningEnemyMark : Behaviour
{
}
