using Longshot.Engine.Core;

namespace Longshot.Game.Characters;

/// <summary>
/// Marks a running enemy in a level's scene data, so the level's code can find its runners by component.
/// It has no behaviour of its own.
/// </summary>
public class RunningEnemyMark : Behaviour
{
}
