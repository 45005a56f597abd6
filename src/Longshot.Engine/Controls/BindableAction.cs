using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// One action a player can bind: its stored name (<see cref="Id"/>, letters, digits and '_'), the name a
/// player reads (<see cref="Label"/>) and the key or mouse button it has out of the box.
/// <see cref="PadButton"/> is the name of the gamepad button it has by default, kept beside the key so a
/// gamepad's buttons can be bound from the same table; null where the action has none.
/// </summary>
/// <remarks>
/// <see cref="Group"/> names the moment the action works in: keys are kept apart within a group, while
/// actions of different groups may share one (Shift runs, and holds the breath while the scope is up).
/// </remarks>
public sealed record BindableAction(string Id, string Label, KeyCode DefaultKey)
{
    public string? PadButton { get; init; }

    /// <summary>The group whose actions' keys (and pad buttons) are kept apart; empty for the main one.</summary>
    public string Group { get; init; } = string.Empty;
}
