namespace Longshot.Engine.Core;

/// <summary>
/// Which of the frame callbacks a behaviour type overrides: update, late update, fixed update and GUI.
/// Worked out once per type by <see cref="Hooks"/>.
/// </summary>
internal readonly record struct HookSet(bool Update, bool LateUpdate, bool FixedUpdate, bool Gui);
