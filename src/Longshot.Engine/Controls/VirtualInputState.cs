/*
 * Keeps, for each runtime, tables from axis and button names to the sources registered under them,
 * and answers reads by combining those sources. FrameStarting opens an input phase; InputProcessed
 * polls the input sources, which may push values and presses, and then closes the phase. Button
 * changes reach a name's entry through MemberPressed and MemberReleased, which count holds and
 * stamp the frame that will report the change. A source's State field marks the instance that owns
 * it, so it has to change together with the lists. Names compare ordinally, so case matters.
 */
using System.Runtime.CompilerServices;
using Longshot.Engine.Core;

namespace Longshot.Engine.Controls;

/// <summary>
/// The virtual axes and buttons of one runtime: their sources, and the frame stamps of presses and releases.
/// <see cref="VirtualInput"/> reads and writes the current runtime's one.
/// </summary>
internal sealed class VirtualInputState
{
    /// <summary>
    /// Weak keys: an entry here does not by itself keep its runtime alive, even though the state
    /// refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, VirtualInputState> States = new();
    /// <summary>
    /// The last pair looked up, so repeated reads for one runtime skip the table. Both fields are
    /// set together in For.
    /// </summary>
    private static Runtime? _lastRuntime;
    private static VirtualInputState? _last;

    private readonly Runtime _runtime;
    private readonly Dictionary<string, AxisEntry> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonEntry> _buttons = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already reported as unknown. A read repeated every frame then stops at the set and
    /// does not build the log strings again.
    /// </summary>
    private readonly HashSet<string> _reportedAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedButtons = new(StringComparer.Ordinal);
    private readonly List<IVirtualInputSource?> _sources = new();
    private bool _inInputPhase;
    private bool _polling;
    private bool _sourceHoles;

    private VirtualInputState(Runtime runtime)
    {
        _runtime = runtime;
        // A state created after this event has fired for a frame misses it, so presses made
        // through it in that frame are stamped for the next one.
        runtime.FrameStarting += OnFrameStarting;
        runtime.InputProcessed += OnInputProcessed;
    }

    public static VirtualInputState Current => For(Runtime.Current);

    public static VirtualInputState For(Runtime runtime)
    {
        if (ReferenceEquals(runtime, _lastRuntime) && _last != null)
        {
            return _last;
        }
        VirtualInputState state = States.GetValue(runtime, r => new VirtualInputState(r));
        _lastRuntime = runtime;
        _last = state;
        return state;
    }

    public int Frame => _runtime.Clock.FrameCount;

    /// <summary>The frame a press made now is reported in: this one during the input phase, else the next.</summary>
    public int Stamp => _runtime.Clock.FrameCount + (_inInputPhase ? 0 : 1);

    // ---- Frame ----

    private void OnFrameStarting() => _inInputPhase = true;

    /// <summary>
    /// Polling happens while the input phase is still open, so a press made inside PollInput is
    /// stamped with the current frame.
    /// </summary>
    private void OnInputProcessed()
    {
        _polling = true;
        try
        {
            // Count is read again on each pass, so a source added by another source's PollInput is
            // appended and polled in this same loop.
            for (int i = 0; i < _sources.Count; i++)
            {
                IVirtualInputSource? source = _sources[i];
                if (source == null)
                {
                    continue;
                }
                // Caught per source, so one that throws is logged and the ones after it are still
                // polled.
                try
                {
                    source.PollInput(_runtime);
                }
                catch (Exception e)
                {
                    Log.Error($"VirtualInput: {source} failed: {e}");
                }
            }
        }
        finally
        {
            _polling = false;
            _inInputPhase = false;
        }
        if (_sourceHoles)
        {
            // Slots emptied during the loop are dropped only now, when no index into the list is
            // in use.
            _sources.RemoveAll(s => s == null);
            _sourceHoles = false;
        }
    }

    public void AddSource(IVirtualInputSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(IVirtualInputSource source)
    {
        int i = _sources.IndexOf(source);
        if (i < 0)
        {
            return;
        }
        if (_polling)
        {
            // Removing the slot here would shift later sources down and make the polling loop skip
            // one, so it is blanked and compacted afterwards.
            _sources[i] = null;
            _sourceHoles = true;
        }
        else
        {
            _sources.RemoveAt(i);
        }
    }

    // ---- Axes ----

    public float ReadAxis(string name)
    {
        // An entry outlives its last source, so an empty list has to count as an unknown name too.
        if (name != null && _axes.TryGetValue(name, out AxisEntry? entry) && entry.Axes.Count > 0)
        {
            float best = 0f;
            List<VirtualAxis> axes = entry.Axes;
            for (int i = 0; i < axes.Count; i++)
            {
                float v = axes[i].Value;
                // Magnitudes are compared but the sign is kept: 0.5 and −0.8 read −0.8. The
                // comparison is strict, so of 0.5 and −0.5 the one registered first wins.
                if (MathF.Abs(v) > MathF.Abs(best))
                {
                    best = v;
                }
            }
            return best;
        }
        name ??= string.Empty;
        if (_reportedAxes.Add(name))
        {
            Log.Once("virtual-axis-unknown:" + name, LogLevel.Warning, $"VirtualInput: no axis named '{name}' is registered; it reads 0");
        }
        return 0f;
    }

    public bool HasAxis(string name) => name != null && _axes.TryGetValue(name, out AxisEntry? e) && e.Axes.Count > 0;

    public void Register(VirtualAxis axis)
    {
        if (axis == null)
        {
            Log.Warning("VirtualInput: cannot register a missing axis");
            return;
        }
        if (axis.State == this)
        {
            return;
        }
        // An axis has one owner at a time; it must be removed from the other state before it can
        // join this one.
        if (axis.State != null)
        {
            Log.Warning($"VirtualInput: axis '{axis.Name}' already belongs to another runtime; not registered");
            return;
        }
        if (!_axes.TryGetValue(axis.Name, out AxisEntry? entry))
        {
            entry = new AxisEntry();
            _axes[axis.Name] = entry;
        }
        entry.Axes.Add(axis);
        axis.State = this;
    }

    public void Unregister(VirtualAxis axis)
    {
        if (axis == null || axis.State != this)
        {
            return;
        }
        if (_axes.TryGetValue(axis.Name, out AxisEntry? entry))
        {
            entry.Axes.Remove(axis);
            // Forgetting the manual source makes the next ManualAxis call register a new one
            // instead of returning an axis that no longer feeds the name.
            if (ReferenceEquals(entry.Manual, axis))
            {
                entry.Manual = null;
            }
        }
        axis.State = null;
    }

    public void UnregisterAxis(string name)
    {
        if (name == null || !_axes.TryGetValue(name, out AxisEntry? entry))
        {
            return;
        }
        // Runs backwards because Unregister removes the item from this list; only indices already
        // visited shift.
        for (int i = entry.Axes.Count - 1; i >= 0; i--)
        {
            Unregister(entry.Axes[i]);
        }
    }

    public VirtualAxis? ManualAxis(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("VirtualInput: an axis without a name cannot be set");
            return null;
        }
        if (_axes.TryGetValue(name, out AxisEntry? entry) && entry.Manual != null)
        {
            return entry.Manual;
        }
        var axis = new VirtualAxis(name);
        Register(axis);
        // Register has just created or found the entry for this name, so the indexer finds it.
        _axes[name].Manual = axis;
        return axis;
    }

    // ---- Buttons ----

    public bool ReadButton(string name, ButtonRead read)
    {
        if (name != null && _buttons.TryGetValue(name, out ButtonEntry? entry) && entry.Buttons.Count > 0)
        {
            // Held changes at once, while Down and Up wait for their stamp. A press by a behaviour
            // in frame 10 reads as held immediately but as down in frame 11.
            return read switch
            {
                ButtonRead.Held => entry.Held > 0,
                ButtonRead.Down => entry.DownFrame == Frame,
                _ => entry.UpFrame == Frame,
            };
        }
        name ??= string.Empty;
        if (_reportedButtons.Add(name))
        {
            Log.Once("virtual-button-unknown:" + name, LogLevel.Warning, $"VirtualInput: no button named '{name}' is registered; it reads as not pressed");
        }
        return false;
    }

    public bool HasButton(string name) => name != null && _buttons.TryGetValue(name, out ButtonEntry? e) && e.Buttons.Count > 0;

    public void Register(VirtualButton button)
    {
        if (button == null)
        {
            Log.Warning("VirtualInput: cannot register a missing button");
            return;
        }
        if (button.State == this)
        {
            return;
        }
        if (button.State != null)
        {
            Log.Warning($"VirtualInput: button '{button.Name}' already belongs to another runtime; not registered");
            return;
        }
        if (!_buttons.TryGetValue(button.Name, out ButtonEntry? entry))
        {
            entry = new ButtonEntry();
            _buttons[button.Name] = entry;
        }
        entry.Buttons.Add(button);
        button.State = this;
        // A button already held when it joins must be counted, or its later release would take
        // away another source's hold.
        if (button.GetButton)
        {
            MemberPressed(button);
        }
    }

    public void Unregister(VirtualButton button)
    {
        if (button == null || button.State != this)
        {
            return;
        }
        if (_buttons.TryGetValue(button.Name, out ButtonEntry? entry))
        {
            // Gives back the hold while the entry can still be found. The button itself stays
            // held, so registering it again counts it again.
            if (button.GetButton)
            {
                MemberReleased(button);
            }
            entry.Buttons.Remove(button);
            if (ReferenceEquals(entry.Manual, button))
            {
                entry.Manual = null;
            }
        }
        button.State = null;
    }

    public void UnregisterButton(string name)
    {
        if (name == null || !_buttons.TryGetValue(name, out ButtonEntry? entry))
        {
            return;
        }
        for (int i = entry.Buttons.Count - 1; i >= 0; i--)
        {
            Unregister(entry.Buttons[i]);
        }
    }

    public VirtualButton? ManualButton(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("VirtualInput: a button without a name cannot be pressed");
            return null;
        }
        if (_buttons.TryGetValue(name, out ButtonEntry? entry) && entry.Manual != null)
        {
            return entry.Manual;
        }
        var button = new VirtualButton(name);
        Register(button);
        _buttons[name].Manual = button;
        return button;
    }

    /// <summary>
    /// VirtualButton calls this only when its own state flips, so each held source counts once.
    /// Only the step from 0 to 1 stamps a down: a second source pressed while the first is held
    /// leaves DownFrame alone.
    /// </summary>
    internal void MemberPressed(VirtualButton button)
    {
        if (!_buttons.TryGetValue(button.Name, out ButtonEntry? entry))
        {
            return;
        }
        entry.Held++;
        if (entry.Held == 1)
        {
            entry.DownFrame = Stamp;
        }
    }

    internal void MemberReleased(VirtualButton button)
    {
        // The zero check keeps the count from going negative, which would stop a later press from
        // reaching 1 and being stamped.
        if (!_buttons.TryGetValue(button.Name, out ButtonEntry? entry) || entry.Held == 0)
        {
            return;
        }
        entry.Held--;
        // With two sources held, the first release leaves 1 and reports nothing; the second
        // reaches 0 and stamps the up. A press and release within one input phase give both stamps
        // the same frame, so down and up both read true while held reads false.
        if (entry.Held == 0)
        {
            entry.UpFrame = Stamp;
        }
    }

    private sealed class AxisEntry
    {
        public readonly List<VirtualAxis> Axes = new();
        public VirtualAxis? Manual;
    }

    private sealed class ButtonEntry
    {
        public readonly List<VirtualButton> Buttons = new();
        public VirtualButton? Manual;
        public int Held;
        /// <summary>
        /// Starts at −1, not the default 0, so a new entry does not read as pressed or released in
        /// frame 0.
        /// </summary>
        public int DownFrame = -1;
        public int UpFrame = -1;
    }
}
