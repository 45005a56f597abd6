namespace Longshot.Engine.Controls;

/// <summary>The outcome of a binding, with a line for the player ("swapped with Reload", "Esc is the back key").</summary>
public readonly record struct BindOutcome(BindResult Result, string Message, BindableAction? Other);
