using Longshot.Engine.Platform;
using Longshot.Engine.Storage;

namespace Longshot.Game.Tests.Mission;

/// <summary>Preferences in memory, empty, for the life of the object; the previous store comes back afterwards.</summary>
internal sealed class MemoryPreferences : IDisposable
{
    private readonly PreferenceStore? _previous = Preferences.Store;

    public MemoryPreferences()
    {
        Preferences.Store = null;
        Preferences.ResetMemory();
    }

    public void Dispose()
    {
        Preferences.ResetMemory();
        Preferences.Store = _previous;
    }
}
