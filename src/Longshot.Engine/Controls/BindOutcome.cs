namespace Longshot.Engine.Controls;

/// <summary>
/// The outcome of a binding, with a line for the player ("swapped with Reload", "Esc is the back key").
/// <see cref="Other"/> is the action that gave up its key or held it, when there is one.
/// </summary>
public readonly record struct BindOutcome(BindResult Result, string Message, BindableAction? Other);
