/*
 * Turns typed console lines into calls on the running engine: scenes, objects, input, preferences,
 * screenshots and exit. RegisterAll makes one instance per console and hands its methods over as
 * handlers. Each handler checks its arguments first, then acts through the console's Runtime and
 * returns a result line, an error, the usage text or a suspension. A suspension carries a wait
 * object whose Poll returns null while the script must stay held and the final line once it may go
 * on. The pointer and press commands share one flag for whether the pointer is down, so they have
 * to run on the same instance.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Engine.UI;

namespace Longshot.Engine.Commands;

/// <summary>
/// The console's own commands; each prints one result line.
/// Registered on every <see cref="DevConsole"/> at its start; the game adds its own commands beside them.
/// </summary>
internal sealed class BuiltinCommands
{
    /// <summary>A screenshot not written after this many frames is reported as failed.</summary>
    internal const int ScreenshotTimeoutFrames = 600;

    /// <summary>
    /// The longest a script suspends itself, a day, for both <c>wait</c> (frames, counted at 60 a second)
    /// and <c>sleep</c> (seconds): a longer one is a typo, and would hold the script for ever.
    /// </summary>
    internal const int MaxWaitFrames = 24 * 60 * 60 * 60;

    /// <summary>
    /// 86,400 seconds. The limit is inclusive: Sleep refuses only values above it.
    /// </summary>
    internal const double MaxSleepSeconds = 24 * 60 * 60;

    /// <summary>
    /// Numbers are read and printed with this culture, so a script that says 0.5 works the same on
    /// a machine whose own decimal sign is a comma, and result lines can be compared as text.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Source of the runtime as well as of the command names and help texts that Help prints.
    /// </summary>
    private readonly DevConsole _console;
    /// <summary>
    /// True from a 'pointer ... down' or a press until the matching release. Press refuses to start
    /// while it is set, and Pointer uses it to decide whether a move or an up also concerns the
    /// touch. Code that presses or releases the pointer here must keep it in step.
    /// </summary>
    private bool _pointerDown;

    private BuiltinCommands(DevConsole console) => _console = console;

    private Runtime Runtime => _console.Runtime;

    /// <summary>
    /// The handlers are bound to one instance, which their delegates keep alive. Making a second
    /// instance for some of them would split the pointer flag, and press could then start while
    /// pointer holds the button.
    /// </summary>
    internal static void RegisterAll(DevConsole console)
    {
        var b = new BuiltinCommands(console);
        console.Register("help", "help [COMMAND] - lists the commands, or shows how to use one", b.Help);
        console.Register("echo", "echo TEXT - prints TEXT", static c => c.Rest);
        console.Register("wait", "wait N - suspends the script for N frames (at most a day's worth at 60 a second). Commands run after each frame's behaviours and a load"
            + " switches scenes at the end of that frame, so 'load' then 'wait 1' then 'scene' shows the new scene", b.Wait);
        console.Register("sleep", "sleep S - suspends the script for S seconds of unscaled time, at most a day (headless: frames of the fixed step)", b.Sleep);
        console.Register("scene", "scene - prints the active scene as 'scene INDEX NAME'", b.Scene);
        console.Register("load", "load INDEX - replaces the scene with the build list's INDEX at the end of this frame", b.Load);
        console.Register("click", "click NAME - presses the button on the active object NAME", b.Click);
        console.Register("send", "send NAME OPERATION [INT] - calls the public operation on every component of the active object NAME", b.Send);
        console.Register("find", "find NAME - prints 'found NAME active=true|false pos=(x, y, z)' or 'missing NAME'", b.Find);
        console.Register("get", "get TYPE MEMBER - reads a field or property of the scene's TYPE component, a static class or a singleton", b.Get);
        console.Register("set", "set TYPE MEMBER VALUE - writes a field or property (int, float, bool, text or enum)", b.Set);
        console.Register("pref", "pref KEY [VALUE] - reads or writes a saved preference", b.Pref);
        console.Register("prefs", "prefs - lists every saved preference of the active campaign", b.Prefs);
        console.Register("key", "key NAME down|up|tap - presses or releases a key for the next frame (tap does both)", b.Key);
        console.Register("press", "press NAME - presses and releases the finger (and mouse) on the centre of the active interface element NAME,"
            + " as a player would; an error when something else takes the press there", b.Press);
        console.Register("pointer", "pointer X Y down|move|up - moves the finger (and mouse) to reference coordinates (720 high)", b.Pointer);
        console.Register("look", "look DX DY - moves the mouse by DX DY counts for the next frame (the motion a captured cursor turns the view by)", b.Look);
        console.Register("pad", PadUsage, b.Pad);
        console.Register("focus", "focus on|off - the window gains or loses the keyboard focus from the next frame", b.Focus);
        console.Register("ring", "ring - prints the menu element with the focus and whether its ring is drawn: 'ring NAME shown=true|false', or 'ring none'", b.Ring);
        console.Register("screenshot", "screenshot FILE - saves the next presented frame as a PNG; the script waits until it is written", b.Screenshot);
        console.Register("gpu", "gpu - prints what the window holds on the graphics card and sound device:"
            + " 'gpu meshes=N textures=N batches=N sounds=N drawcalls=N triangles=N scale=N%' (window only)", b.Gpu);
        console.Register("allocs", "allocs N - counts the managed bytes the game's own thread allocates over the next N frames (1 to a day's worth)"
            + " and prints 'allocs B bytes over N frames'", b.Allocs);
        console.Register("quit", "quit [CODE] - ends the game with exit code CODE (0 by default)", b.Quit);
    }

    /// <summary>
    /// Without an argument it lists the names the console knows, including commands registered
    /// elsewhere; with one it looks up that command's help, where null means no such command.
    /// </summary>
    private CommandResult Help(CommandContext c)
    {
        if (c.Count == 0)
        {
            return "commands: " + string.Join(' ', _console.CommandNames);
        }
        if (c.Count > 1)
        {
            return c.Usage();
        }
        string? help = _console.HelpOf(c.Args[0]);
        return help == null ? CommandResult.Error($"unknown command '{c.Args[0]}'") : "usage: " + help;
    }

    /// <summary>
    /// N is parsed as a long so that a number too big for an int still reaches the limit check and
    /// gets the message about the limit: 3000000000 parses, then fails against 5,184,000. Zero is
    /// allowed and is met at the first poll, as no frames need to pass.
    /// </summary>
    private CommandResult Wait(CommandContext c)
    {
        if (c.Count != 1 || !long.TryParse(c.Args[0], NumberStyles.Integer, Inv, out long frames) || frames < 0)
        {
            return c.Usage();
        }
        if (frames > MaxWaitFrames)
        {
            return CommandResult.Error($"wait takes at most {MaxWaitFrames.ToString(Inv)} frames (a day at 60 a second), not {c.Args[0]}");
        }
        // The cast cannot overflow, because the limit checked above lies well inside the int
        // range.
        return CommandResult.Suspend(new FrameWait(Runtime, (int)frames));
    }

    /// <summary>
    /// NaN has to be turned away by name. It is neither below zero nor above the maximum, so it
    /// would pass both range checks, and the wait's comparison with it would be false at every
    /// poll. Infinity parses too, but the maximum catches it.
    /// </summary>
    private CommandResult Sleep(CommandContext c)
    {
        if (c.Count != 1 || !double.TryParse(c.Args[0], NumberStyles.Float, Inv, out double seconds)
            || double.IsNaN(seconds) || seconds < 0)
        {
            return c.Usage();
        }
        if (seconds > MaxSleepSeconds)
        {
            return CommandResult.Error($"sleep takes at most {MaxSleepSeconds.ToString(Inv)} seconds (a day), not {c.Args[0]}");
        }
        // The argument is passed on as typed, so 'sleep 0.50' answers 'slept 0.50' and not a
        // reformatted number.
        return CommandResult.Suspend(new SleepWait(Runtime, seconds, c.Args[0]));
    }

    private CommandResult Scene(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        SceneManager sm = Runtime.SceneManager;
        return $"scene {sm.ActiveIndex.ToString(Inv)} {sm.ActiveName}";
    }

    /// <summary>
    /// The index is checked against the build list before the request, so a bad number gives an
    /// error line with the list's length and leaves the current scene alone.
    /// </summary>
    private CommandResult Load(CommandContext c)
    {
        if (c.Count != 1 || !int.TryParse(c.Args[0], NumberStyles.Integer, Inv, out int index))
        {
            return c.Usage();
        }
        IReadOnlyList<SceneDefinition> list = Runtime.SceneManager.BuildList;
        if (index < 0 || index >= list.Count)
        {
            return CommandResult.Error($"no scene at index {index} (the build list has {list.Count})");
        }
        Runtime.SceneManager.LoadScene(index);
        return $"loading {index.ToString(Inv)} {list[index].Name}";
    }

    /// <summary>
    /// Calls the Button component directly, with no pointer and no hit test, so it works on a
    /// button that something else covers. Use Press to test what a player could reach.
    /// </summary>
    private CommandResult Click(CommandContext c)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        // The arguments are joined into one name, so an object name with spaces needs no quoting
        // here.
        string name = c.Join(0);
        GameObject? go = Runtime.FindByName(name);
        if (go == null)
        {
            return CommandResult.Error($"no active object '{name}'");
        }
        Button? button = go.GetComponent<Button>();
        if (button == null)
        {
            return CommandResult.Error($"'{name}' has no button");
        }
        // Click runs only if the button says it is interactable, and its own false result counts
        // as the same refusal. 'clicked' is therefore printed only when both calls returned true.
        if (!button.IsInteractable() || !button.Click())
        {
            return CommandResult.Error($"the button '{name}' is not interactable");
        }
        return "clicked " + name;
    }

    /// <summary>
    /// Looks up the named method by reflection on each component and calls it where the signature
    /// fits. A third argument selects the form taking an int; without it only methods with no
    /// parameters match. Components lacking the method are passed over, and it is an error only if
    /// none had it.
    /// </summary>
    private CommandResult Send(CommandContext c)
    {
        if (c.Count is < 2 or > 3)
        {
            return c.Usage();
        }
        string name = c.Args[0];
        string operation = c.Args[1];
        bool withArg = c.Count == 3;
        int arg = 0;
        if (withArg && !int.TryParse(c.Args[2], NumberStyles.Integer, Inv, out arg))
        {
            return CommandResult.Error($"'{c.Args[2]}' is not an integer");
        }
        GameObject? go = Runtime.FindByName(name);
        if (go == null)
        {
            return CommandResult.Error($"no active object '{name}'");
        }
        // Reflection takes null for a call without arguments.
        object[]? args = withArg ? new object[] { arg } : null;
        int sent = 0;
        string? failure = null;
        // Copy: an operation may add or remove components.
        Component[] comps = go.Components.ToArray();
        foreach (Component comp in comps)
        {
            // An operation called earlier in this loop may have destroyed a component that is
            // still in the copied array.
            if (comp.IsDestroyed)
            {
                continue;
            }
            MethodInfo? method = FindOperation(comp.GetType(), operation, withArg);
            // The former name is tried only when the typed one matches nothing, so a method that
            // exists under the typed name wins. The replacement must still fit the requested form.
            if (method == null && FormerNames.FindOperation(comp.GetType(), operation) is string current)
            {
                method = FindOperation(comp.GetType(), current, withArg);
            }
            if (method == null)
            {
                continue;
            }
            // Counted before the call, so a method that throws still counts as found and the user
            // sees its failure, not the message that no such operation exists.
            sent++;
            try
            {
                // Reflection wraps what the method throws in a TargetInvocationException, so the
                // inner one is logged and reported. The loop then goes on: the remaining
                // components still get the call, every failure is logged, and the first one
                // becomes the command's error.
                method.Invoke(comp, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error($"console: {comp}.{operation} failed: {e.InnerException}");
                failure ??= $"{name}.{operation} failed on {comp.GetType().Name}: {e.InnerException.Message}";
            }
        }
        if (sent == 0)
        {
            string form = withArg ? "taking one int" : "taking no argument";
            return CommandResult.Error($"no component of '{name}' has a public operation {operation} {form}");
        }
        if (failure != null)
        {
            return CommandResult.Error(failure);
        }
        return $"sent {name}.{operation} to {sent.ToString(Inv)} component(s)";
    }

    /// <summary>
    /// Returns the first public instance method, inherited ones included, with exactly this name
    /// and form, or null. The name is case-sensitive. The return type is not looked at, and Send
    /// drops the returned value.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage(KeptWhole.Category, "IL2070", Justification = KeptWhole.Justification)]
    private static MethodInfo? FindOperation(Type type, string name, bool withInt)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // A generic definition cannot be invoked without type arguments, and special names are
            // property and event accessors, such as get_X, which are not operations.
            if (!string.Equals(m.Name, name, StringComparison.Ordinal) || m.IsGenericMethodDefinition || m.IsSpecialName)
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            // The match is on the exact parameter list: a method taking a long, or an int plus an
            // optional parameter, does not fit the int form.
            if (withInt ? ps.Length == 1 && ps[0].ParameterType == typeof(int) : ps.Length == 0)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>
    /// Active objects are tried first, so an active object wins over an inactive one of the same
    /// name. A missing object is an ordinary result line and not an error, which lets a script
    /// check that something is gone.
    /// </summary>
    private CommandResult Find(CommandContext c)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        string name = c.Join(0);
        GameObject? go = Runtime.FindByName(name) ?? FindInactive(name);
        if (go == null)
        {
            return "missing " + name;
        }
        Vector3 p = go.Transform.Position;
        string active = go.ActiveInHierarchy ? "true" : "false";
        return $"found {name} active={active} pos=({Fixed2(p.X)}, {Fixed2(p.Y)}, {Fixed2(p.Z)})";
    }

    /// <summary>
    /// Walks every root's tree without looking at the active state. Once a match is set, the ??=
    /// skips the search for the remaining roots, so the first match in root order is kept.
    /// </summary>
    private GameObject? FindInactive(string name)
    {
        GameObject? found = null;
        Runtime.ForEachRoot(root => found ??= SearchByName(root, name));
        return found;
    }

    /// <summary>
    /// Depth first: the object itself, then each child's whole subtree in index order. A destroyed
    /// object is skipped along with everything below it.
    /// </summary>
    private static GameObject? SearchByName(GameObject go, string name)
    {
        if (go.IsDestroyed)
        {
            return null;
        }
        if (string.Equals(go.Name, name, StringComparison.Ordinal))
        {
            return go;
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject? found = SearchByName(go.Transform.GetChild(i).GameObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Rounds halves away from zero, so 0.125 gives 0.13 and -0.125 gives -0.13. A small negative
    /// such as -0.004 rounds to negative zero, which compares equal to 0 and is replaced by plain
    /// zero, giving 0.00.
    /// </summary>
    internal static string Fixed2(float v)
    {
        double r = Math.Round(v, 2, MidpointRounding.AwayFromZero);
        if (r == 0)
        {
            r = 0; // no "-0.00"
        }
        return r.ToString("0.00", Inv);
    }

    /// <summary>
    /// Resolve finds the member or returns null with the reason in error, so the error text is used
    /// only on that path.
    /// </summary>
    private CommandResult Get(CommandContext c)
    {
        if (c.Count != 2)
        {
            return c.Usage();
        }
        MemberAccess.Target? target = MemberAccess.Resolve(Runtime, c.Args[0], c.Args[1], out string error);
        if (target == null)
        {
            return CommandResult.Error(error);
        }
        MemberAccess.Target t = target.Value;
        return $"{t.Display} = {ValueText.Format(MemberAccess.GetValue(t))}";
    }

    /// <summary>
    /// Shares Get's lookup, then has SetValue convert the text and write it. The answer reads the
    /// member again after the write, so it shows what the member now holds even if a property
    /// setter changed the value.
    /// </summary>
    private CommandResult Set(CommandContext c)
    {
        if (c.Count < 3)
        {
            return c.Usage();
        }
        MemberAccess.Target? target = MemberAccess.Resolve(Runtime, c.Args[0], c.Args[1], out string error);
        if (target == null)
        {
            return CommandResult.Error(error);
        }
        MemberAccess.Target t = target.Value;
        // With more than three arguments the rest is joined from index 2 on, so a text value may
        // contain spaces.
        string text = c.Count == 3 ? c.Args[2] : c.Join(2);
        try
        {
            // Null means the value was written; otherwise this is the reason it was not.
            string? failed = MemberAccess.SetValue(t, text);
            if (failed != null)
            {
                return CommandResult.Error(failed);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // An exception thrown inside a property setter arrives wrapped by reflection, and the
            // inner one holds the message worth showing.
            return CommandResult.Error($"setting {t.Display} failed: {e.InnerException.Message}");
        }
        return $"{t.Display} = {ValueText.Format(MemberAccess.GetValue(t))}";
    }

    /// <summary>
    /// The key is validated before either a read or a write. Both forms end in the same line, read
    /// back from the preferences, so after a write it reports the stored value and not the typed
    /// one.
    /// </summary>
    private CommandResult Pref(CommandContext c)
    {
        if (c.Count is < 1 or > 2)
        {
            return c.Usage();
        }
        string key = c.Args[0];
        if (!PreferenceStore.IsValidKey(key))
        {
            return CommandResult.Error($"'{key}' is not a valid preference key");
        }
        if (c.Count == 2)
        {
            if (!int.TryParse(c.Args[1], NumberStyles.Integer, Inv, out int value))
            {
                return CommandResult.Error($"'{c.Args[1]}' is not a 32-bit integer");
            }
            // On false the store kept its earlier value, so the error reads and prints what is
            // there now.
            if (!Preferences.SetInt(key, value))
            {
                return CommandResult.Error($"could not save {key} (see the log); it still reads {Preferences.GetInt(key).ToString(Inv)}");
            }
        }
        return $"pref {key} = {Preferences.GetInt(key).ToString(Inv)}";
    }

    /// <summary>
    /// Everything goes on one line, as in 'prefs a=1 b=2'; with nothing saved the line is just
    /// 'prefs'.
    /// </summary>
    private CommandResult Prefs(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        IReadOnlyList<KeyValuePair<string, int>> all = Preferences.Snapshot();
        var sb = new System.Text.StringBuilder("prefs");
        foreach (KeyValuePair<string, int> kv in all)
        {
            sb.Append(' ').Append(kv.Key).Append('=').Append(kv.Value.ToString(Inv));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The action is accepted in any letter case. The result prints the parsed key's enum name,
    /// which can differ from the text that was typed.
    /// </summary>
    private CommandResult Key(CommandContext c)
    {
        if (c.Count != 2)
        {
            return c.Usage();
        }
        if (!KeyNames.TryParse(c.Args[0], out KeyCode key))
        {
            return CommandResult.Error($"unknown key '{c.Args[0]}'");
        }
        InputState input = Runtime.Input;
        string action = c.Args[1].ToLowerInvariant();
        switch (action)
        {
            case "down":
                input.SetKey(key, true);
                break;
            case "up":
                input.SetKey(key, false);
                break;
            case "tap":
                input.TapKey(key);
                break;
            default:
                return c.Usage();
        }
        return $"key {key} {action}";
    }

    internal const string PadUsage = "pad [SLOT] connect|disconnect | pad [SLOT] button NAME down|up|tap | pad [SLOT] stick left|right X Y"
        + " | pad [SLOT] trigger left|right V - plugs in, pulls out or works gamepad SLOT (0 to 3, 0 by default) for the next frame;"
        + " buttons A B X Y LeftBumper RightBumper Back Start Guide LeftStick RightStick DPadUp DPadDown DPadLeft DPadRight,"
        + " sticks -1 to 1 (y up), triggers 0 to 1";

    /// <summary>
    /// The optional slot shifts the other arguments by one, so at holds the index of the verb. In
    /// 'pad 1 button A tap' at is 1; in 'pad button A tap' it is 0. Both leave two arguments after
    /// the verb, and the cases below index from at.
    /// </summary>
    private CommandResult Pad(CommandContext c)
    {
        int at = 0;
        int slot = 0;
        // A failed parse sets slot to 0, which is the default slot, and at stays 0 so the same
        // argument is then read as the verb.
        if (c.Count > 0 && int.TryParse(c.Args[0], NumberStyles.Integer, Inv, out slot))
        {
            if (slot < 0 || slot >= InputState.PadSlots)
            {
                return CommandResult.Error($"no gamepad slot {c.Args[0]} (slots 0 to {InputState.PadSlots - 1})");
            }
            at = 1;
        }
        if (c.Count <= at)
        {
            return c.Usage();
        }
        InputState input = Runtime.Input;
        string verb = c.Args[at].ToLowerInvariant();
        // Arguments after the verb. Each case guards on this count, so a known verb with the wrong
        // number of arguments falls through to the default and prints the usage. The guards also
        // keep the indexing inside the array.
        int rest = c.Count - at - 1;
        string s = slot.ToString(Inv);
        switch (verb)
        {
            case "connect" or "disconnect" when rest <= 1:
                // The trailing slot is taken only if none came first: 'pad connect 2' works, while
                // 'pad 1 connect 2' is refused.
                if (rest == 1)
                {
                    // "pad connect N" names the slot after the verb.
                    if (at == 1 || !int.TryParse(c.Args[at + 1], NumberStyles.Integer, Inv, out slot) || slot < 0 || slot >= InputState.PadSlots)
                    {
                        return CommandResult.Error($"no gamepad slot {c.Args[at + 1]} (slots 0 to {InputState.PadSlots - 1})");
                    }
                    // The text was made from the earlier slot value, so it is made again for the
                    // result line.
                    s = slot.ToString(Inv);
                }
                input.SetPadConnected(slot, verb == "connect");
                return $"pad {s} {verb}";
            case "button" when rest == 2:
                {
                    // Enum.TryParse also accepts numbers and comma-separated lists. The int check
                    // turns away text such as '1' even when that value has a name, IsDefined turns
                    // away values without one, and None is refused because it is no button.
                    if (!Enum.TryParse(c.Args[at + 1], ignoreCase: true, out PadButton button) || button == PadButton.None
                        || !Enum.IsDefined(button) || int.TryParse(c.Args[at + 1], out _))
                    {
                        return CommandResult.Error($"unknown gamepad button '{c.Args[at + 1]}'");
                    }
                    string action = c.Args[at + 2].ToLowerInvariant();
                    switch (action)
                    {
                        case "down":
                            input.SetPadButton(slot, button, true);
                            break;
                        case "up":
                            input.SetPadButton(slot, button, false);
                            break;
                        case "tap":
                            // Press first, then release: the last call decides the state the
                            // button is left in, and the other order would leave it held.
                            input.SetPadButton(slot, button, true);
                            input.SetPadButton(slot, button, false);
                            break;
                        default:
                            return c.Usage();
                    }
                    return $"pad {s} button {button} {action}";
                }
            case "stick" when rest == 3:
                {
                    // The float parser accepts NaN and infinity, so finiteness is checked here.
                    // NaN in particular would pass the range test below, since comparing it with 1
                    // is false.
                    if (!TryParseSide(c.Args[at + 1], out int side)
                        || !float.TryParse(c.Args[at + 2], NumberStyles.Float, Inv, out float x) || !float.IsFinite(x)
                        || !float.TryParse(c.Args[at + 3], NumberStyles.Float, Inv, out float y) || !float.IsFinite(y))
                    {
                        return c.Usage();
                    }
                    if (MathF.Abs(x) > 1f || MathF.Abs(y) > 1f)
                    {
                        return CommandResult.Error($"a stick goes from -1 to 1, not {c.Args[at + 2]} {c.Args[at + 3]}");
                    }
                    // The side number is cast straight to the enum, so PadStick, like PadTrigger
                    // below, must number left as 0 and right as 1.
                    input.SetPadStick(slot, (PadStick)side, new Vector2(x, y));
                    return $"pad {s} stick {(PadStick)side} {x.ToString(Inv)} {y.ToString(Inv)}";
                }
            case "trigger" when rest == 2:
                {
                    if (!TryParseSide(c.Args[at + 1], out int side)
                        || !float.TryParse(c.Args[at + 2], NumberStyles.Float, Inv, out float v) || !float.IsFinite(v))
                    {
                        return c.Usage();
                    }
                    // Both ends are allowed: 0 is released and 1 fully pulled.
                    if (v < 0f || v > 1f)
                    {
                        return CommandResult.Error($"a trigger goes from 0 to 1, not {c.Args[at + 2]}");
                    }
                    input.SetPadTrigger(slot, (PadTrigger)side, v);
                    return $"pad {s} trigger {(PadTrigger)side} {v.ToString(Inv)}";
                }
            default:
                return c.Usage();
        }
    }

    /// <summary>
    /// Unknown text gives -1 and false, so callers must not use side unless the result is true.
    /// </summary>
    private static bool TryParseSide(string text, out int side)
    {
        side = text.ToLowerInvariant() switch { "left" => 0, "right" => 1, _ => -1 };
        return side >= 0;
    }

    /// <summary>
    /// Drives the real input path: it finds the element's centre, checks that a press there would
    /// reach it, puts the finger and mouse button down, and leaves the release to PressWait on a
    /// later frame. Every check comes before the first input call, so a refused press changes
    /// nothing.
    /// </summary>
    private CommandResult Press(CommandContext c)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        string name = c.Join(0);
        GameObject? go = Runtime.FindByName(name);
        if (go == null)
        {
            return CommandResult.Error($"no active object '{name}'");
        }
        UI.UIRect? rect = go.GetComponent<UI.UIRect>();
        if (rect == null)
        {
            return CommandResult.Error($"'{name}' is not an interface element");
        }
        // The wait would release the same touch and mouse button, and so end a hold begun by the
        // pointer command.
        if (_pointerDown)
        {
            return CommandResult.Error("the pointer is held down ('pointer X Y up' first)");
        }
        Rect world = rect.WorldRect;
        Vector2 centre = world.Center;
        // WorldRect is in reference coordinates, while the hit test and the input state take
        // screen ones. The messages keep the reference values, which can be typed into the pointer
        // command.
        Vector2 screen = Screen.ToScreen(centre);
        GameObject? hit = Runtime.Events.HitTest(Runtime, screen);
        // A hit on a child counts as well, since a label or image inside a button may be what lies
        // on top at its centre.
        if (hit == null || !(hit == go || hit.Transform.IsChildOf(go.Transform)))
        {
            string other = hit == null ? "nothing" : $"'{hit.Name}'";
            return CommandResult.Error($"'{name}' does not take the press at ({centre.X.ToString("0", Inv)}, {centre.Y.ToString("0", Inv)}): {other} is there");
        }
        InputState input = Runtime.Input;
        input.SetPointerPosition(screen);
        input.SetTouch(0, screen, down: true);
        input.SetKey(KeyCode.Mouse0, true);
        // Set before suspending, so while this press is held a second one is refused.
        _pointerDown = true;
        return CommandResult.Suspend(new PressWait(this, screen, $"pressed {name} at ({centre.X.ToString("0", Inv)}, {centre.Y.ToString("0", Inv)})"));
    }

    /// <summary>Holds the press for one frame, releases it, and reports once the release has been seen.</summary>
    private sealed class PressWait : ICommandWait
    {
        private readonly BuiltinCommands _owner;
        private readonly Vector2 _screen;
        private readonly string _line;
        /// <summary>
        /// Frame in which the button went down; the release must not happen in this one.
        /// </summary>
        private readonly int _pressedFrame;
        private bool _released;
        private int _releasedFrame;

        public PressWait(BuiltinCommands owner, Vector2 screen, string line)
        {
            _owner = owner;
            _screen = screen;
            _line = line;
            _pressedFrame = owner.Runtime.Clock.FrameCount;
        }

        /// <summary>
        /// Two steps over at least two frame changes. Pressed in frame 100, polls in that frame
        /// return null; the first poll in 101 releases and still returns null; a poll in 102
        /// returns the line. Releasing in frame 100 would put press and release into one frame.
        /// </summary>
        public string? Poll()
        {
            int frame = _owner.Runtime.Clock.FrameCount;
            if (!_released)
            {
                if (frame == _pressedFrame)
                {
                    return null;
                }
                InputState input = _owner.Runtime.Input;
                input.SetPointerPosition(_screen);
                input.SetTouch(0, _screen, down: false);
                input.SetKey(KeyCode.Mouse0, false);
                // Cleared together with the release, so that a following press or pointer command
                // starts from an accurate state.
                _owner._pointerDown = false;
                _released = true;
                _releasedFrame = frame;
                return null;
            }
            // Strictly later than the release frame, so the script's next command runs only after
            // a frame has been able to handle the release.
            return frame > _releasedFrame ? _line : null;
        }
    }

    /// <summary>
    /// The counts are relative and may be negative or fractional. No range is imposed, only that
    /// both are finite.
    /// </summary>
    private CommandResult Look(CommandContext c)
    {
        if (c.Count != 2
            || !float.TryParse(c.Args[0], NumberStyles.Float, Inv, out float dx) || !float.IsFinite(dx)
            || !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out float dy) || !float.IsFinite(dy))
        {
            return c.Usage();
        }
        Runtime.Input.AddMouseMotion(new Vector2(dx, dy));
        return $"look {dx.ToString(Inv)} {dy.ToString(Inv)}";
    }

    /// <summary>
    /// Having the focus and showing the ring are separate facts: an element can be focused with its
    /// ring hidden, which prints shown=false and not 'ring none'.
    /// </summary>
    private CommandResult Ring(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        UI.FocusNavigator focus = Runtime.Focus;
        GameObject? at = focus.Focused;
        return at == null ? "ring none" : "ring " + at.Name + " shown=" + (focus.RingShown ? "true" : "false");
    }

    private CommandResult Focus(CommandContext c)
    {
        if (c.Count != 1)
        {
            return c.Usage();
        }
        string state = c.Args[0].ToLowerInvariant();
        if (state is not ("on" or "off"))
        {
            return c.Usage();
        }
        Runtime.Input.SetWindowFocused(state == "on");
        return "focus " + state;
    }

    /// <summary>
    /// Coordinates are converted from reference to screen space once, before the action is chosen.
    /// Unlike Press there is no hit test, so it may press on empty space or outside any element. An
    /// unknown action returns the usage before any input has been changed.
    /// </summary>
    private CommandResult Pointer(CommandContext c)
    {
        if (c.Count != 3
            || !float.TryParse(c.Args[0], NumberStyles.Float, Inv, out float x) || !float.IsFinite(x)
            || !float.TryParse(c.Args[1], NumberStyles.Float, Inv, out float y) || !float.IsFinite(y))
        {
            return c.Usage();
        }
        string action = c.Args[2].ToLowerInvariant();
        Vector2 screen = Screen.ToScreen(new Vector2(x, y));
        InputState input = Runtime.Input;
        switch (action)
        {
            case "down":
                input.SetPointerPosition(screen);
                input.SetTouch(0, screen, down: true);
                input.SetKey(KeyCode.Mouse0, true);
                _pointerDown = true;
                break;
            case "move":
                input.SetPointerPosition(screen);
                // A move with nothing held only shifts the mouse, like hovering. Sending a touch
                // here would put a finger down that nobody pressed.
                if (_pointerDown)
                {
                    input.SetTouch(0, screen, down: true);
                }
                break;
            case "up":
                input.SetPointerPosition(screen);
                // With no press recorded there is no touch to lift, but the mouse button is still
                // released below, which also ends a hold made with the key command.
                if (_pointerDown)
                {
                    input.SetTouch(0, screen, down: false);
                }
                input.SetKey(KeyCode.Mouse0, false);
                _pointerDown = false;
                break;
            default:
                return c.Usage();
        }
        return $"pointer {x.ToString(Inv)} {y.ToString(Inv)} {action}";
    }

    private CommandResult Gpu(CommandContext c)
    {
        if (c.Count != 0)
        {
            return c.Usage();
        }
        // Null when the game runs without a display, which the next line turns into an error.
        RenderStatistics? stats = Runtime.Display?.Statistics;
        return stats is { } s ? s.ToString() : CommandResult.Error("no window: nothing is on a graphics card");
    }

    /// <summary>
    /// Makes the folder first, then asks the display for the capture and suspends on its answer.
    /// Path and folder problems are reported at once, before anything is requested.
    /// </summary>
    private CommandResult Screenshot(CommandContext c)
    {
        if (c.Count == 0)
        {
            return c.Usage();
        }
        string file = c.Join(0);
        IDisplay? display = Runtime.Display;
        if (display == null)
        {
            return CommandResult.Error("no window to capture");
        }
        string path;
        try
        {
            path = Path.GetFullPath(file);
            string? dir = Path.GetDirectoryName(path);
            // A path that is only a root has no directory part, and there is then nothing to
            // create.
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CommandResult.Error($"cannot write '{file}': {e.Message}");
        }
        // The wait must exist before the request, because its Done method is the callback that
        // receives the outcome.
        var wait = new ScreenshotWait(Runtime, file);
        display.RequestScreenshot(path, wait.Done);
        return CommandResult.Suspend(wait);
    }

    /// <summary>
    /// Parsed as a long for the same reason as in Wait. Zero is refused here, as a measurement
    /// needs at least one frame.
    /// </summary>
    private CommandResult Allocs(CommandContext c)
    {
        if (c.Count != 1 || !long.TryParse(c.Args[0], NumberStyles.Integer, Inv, out long frames) || frames < 1)
        {
            return c.Usage();
        }
        if (frames > MaxWaitFrames)
        {
            return CommandResult.Error($"allocs takes at most {MaxWaitFrames.ToString(Inv)} frames (a day at 60 a second), not {c.Args[0]}");
        }
        return CommandResult.Suspend(new AllocationWait(Runtime, (int)frames));
    }

    /// <summary>
    /// With no argument the parse is skipped and code keeps its 0. Text that is not an int prints
    /// the usage and the game keeps running.
    /// </summary>
    private CommandResult Quit(CommandContext c)
    {
        int code = 0;
        if (c.Count > 1 || (c.Count == 1 && !int.TryParse(c.Args[0], NumberStyles.Integer, Inv, out code)))
        {
            return c.Usage();
        }
        Runtime.Quit(code);
        return "quit " + code.ToString(Inv);
    }

    /// <summary>Done once the runtime's frame counter has moved on by N.</summary>
    private sealed class FrameWait : ICommandWait
    {
        private readonly Runtime _runtime;
        private readonly int _frames;
        private readonly int _start;

        public FrameWait(Runtime runtime, int frames)
        {
            _runtime = runtime;
            _frames = frames;
            _start = runtime.Clock.FrameCount;
        }

        /// <summary>
        /// Compares the distance from the starting frame. Started in frame 100 with N = 3, it
        /// returns null in 101 and 102 and the line in 103. Using &gt;= means a poll that comes
        /// later than that still finishes.
        /// </summary>
        public string? Poll() =>
            _runtime.Clock.FrameCount - _start >= _frames ? "waited " + _frames.ToString(Inv) : null;
    }

    /// <summary>
    /// Done once the frame counter has moved on by N: the bytes allocated on this thread from the end of the
    /// frame the command ran in to the end of the Nth frame after it (whole frames: input, behaviours, drawing).
    /// </summary>
    private sealed class AllocationWait : ICommandWait
    {
        private readonly Runtime _runtime;
        private readonly int _frames;
        private readonly int _start;
        /// <summary>
        /// Read last in the constructor, when this object has already been allocated, so its own
        /// size is not in the count. The counter belongs to the calling thread, so Poll must run on
        /// the thread that created the wait or the difference means nothing.
        /// </summary>
        private readonly long _bytesAtStart;

        public AllocationWait(Runtime runtime, int frames)
        {
            _runtime = runtime;
            _frames = frames;
            _start = runtime.Clock.FrameCount;
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        public string? Poll()
        {
            if (_runtime.Clock.FrameCount - _start < _frames)
            {
                return null;
            }
            // Taken before the result line is put together, so the strings made for it are not
            // counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
            return "allocs " + bytes.ToString(Inv) + " bytes over " + _frames.ToString(Inv) + " frames";
        }
    }

    /// <summary>Done once S seconds of unscaled time have passed (a hair of tolerance for summed float steps).</summary>
    private sealed class SleepWait : ICommandWait
    {
        /// <summary>
        /// In seconds. 'sleep 1' ends once 0.9999 seconds have passed, so steps that add up to a
        /// hair under 1 do not cost an extra frame.
        /// </summary>
        private const double Tolerance = 1e-4;
        private readonly Runtime _runtime;
        private readonly double _seconds;
        private readonly double _start;
        private readonly string _text;

        public SleepWait(Runtime runtime, double seconds, string text)
        {
            _runtime = runtime;
            _seconds = seconds;
            _text = text;
            // Unscaled time, so slowing or pausing the game's time scale does not stretch a sleep.
            _start = runtime.Clock.UnscaledTime;
        }

        public string? Poll() =>
            _runtime.Clock.UnscaledTime - _start >= _seconds - Tolerance ? "slept " + _text : null;
    }

    /// <summary>Waits for the display to report the file written, or gives up after a while.</summary>
    private sealed class ScreenshotWait : ICommandWait
    {
        private readonly Runtime _runtime;
        private readonly string _file;
        private readonly int _start;
        /// <summary>
        /// Null until the display has answered. Volatile so that if Done runs on another thread,
        /// the next Poll sees the value it wrote.
        /// </summary>
        private volatile string? _result;

        public ScreenshotWait(Runtime runtime, string file)
        {
            _runtime = runtime;
            _file = file;
            _start = runtime.Clock.FrameCount;
        }

        /// <summary>
        /// Handed to the display as its callback. The message is used only on failure; success
        /// names the file as the user typed it.
        /// </summary>
        public void Done(bool ok, string message)
        {
            _result = ok ? "screenshot saved " + _file : DevConsole.ErrorPrefix + "screenshot failed: " + message;
        }

        /// <summary>
        /// The answer is looked at before the timeout, so a result that has arrived is reported
        /// however late it is. Started in frame 100, it still waits in frame 700 and gives up in
        /// 701. Poll can return only text, so failures are marked with the console's error prefix.
        /// </summary>
        public string? Poll()
        {
            string? r = _result;
            if (r != null)
            {
                return r;
            }
            if (_runtime.Clock.FrameCount - _start > ScreenshotTimeoutFrames)
            {
                return DevConsole.ErrorPrefix + "screenshot timed out: no frame was saved";
            }
            return null;
        }
    }
}
