namespace Longshot.Engine.Core;

internal readonly record struct HookSet(bool Update, bool LateUpdate, bool FixedUpdate, bool Gui);
