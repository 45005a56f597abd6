/*
 * Poses a hierarchy of joints from an AnimatorController, keeping one LayerRuntime per controller
 * layer for what that layer is playing. LateUpdate calls Evaluate, which runs StepLayer on the
 * layers when time has passed and then SamplePose, WritePose and RunIkPass in that order, because
 * the IK solvers turn joints from the pose just written. Parameters live in one float array that
 * the setters fill and the transitions test. Begin carries out the moves asked for by transitions,
 * Play and CrossFade. EnsureBound, called by Evaluate and by the parameter and state calls,
 * rebuilds the per-controller arrays when the controller or its Version differs.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the joints under its object: each frame, in its late update,
/// it steps every layer's state machine, blends the layers' poses into the joints and then runs the IK pass.
/// </summary>
/// <remarks>
/// Every frame, after the updates and timed sequences (in its late update), it advances each layer's state
/// machine on game time, calls the state hooks, blends the layers' poses into the joints' local rotations and
/// positions, and then runs the IK pass: <c>OnAnimatorIK(layer)</c> on the behaviours of its object for every
/// layer with an IK pass, after which the pinned limbs (<see cref="SetIKPosition"/>) are bent toward their
/// goals and the head is turned toward the look-at point. Joints are found by name among the object's
/// descendants when the animator binds (first use, or <see cref="Rebind"/>); their pose at that moment is the
/// rest pose used where no clip says otherwise. A joint whose object carries a simulated (non-kinematic)
/// rigid body is left to the physics. Names that match no parameter or state are logged once per animator and
/// otherwise ignored.
/// </remarks>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Goal enum values are cast to int and must lie in 0 to 3. Goal g owns slot g of the goal and
    /// hint arrays and slots g * 3 to g * 3 + 2 of the limb arrays, in the order upper, middle,
    /// end; goal 2 therefore uses slots 6, 7 and 8.
    /// </summary>
    private const int GoalCount = 4;

    private AnimatorController? _controller;
    private float _speed = 1f;

    // Binding (rebuilt when the controller changes; joints and rest pose survive a copy of the object).
    private int _boundVersion = -1;
    /// <summary>
    /// The controller the runtime arrays were built for. It can lag behind _controller until
    /// EnsureBound runs on an attached object, so parameter lookups go through this one to match
    /// the indices in _values.
    /// </summary>
    private AnimatorController? _boundController;
    /// <summary>
    /// Index i means the same joint in _bones, _bindRot, _bindPos, _bodies, _bodyChecked, _outRot,
    /// _outPos and in the pose buffers of each layer. BindBones replaces the arrays here together,
    /// and the layers must be resized and their clips bound again whenever the order or count of
    /// joints changes.
    /// </summary>
    private Transform[] _bones = Array.Empty<Transform>();
    private Quaternion[] _bindRot = Array.Empty<Quaternion>();
    private Vector3[] _bindPos = Array.Empty<Vector3>();
    private Rigidbody?[]? _bodies;
    /// <summary>
    /// The component count each joint's object had when its rigid body was last looked up;
    /// Simulated repeats the lookup when the count differs.
    /// </summary>
    private int[]? _bodyChecked;
    /// <summary>
    /// Position in _bones of each limb joint, laid out as in _limbBones, with -1 for a joint that
    /// is not bound. It has GoalCount * 3 = 12 entries.
    /// </summary>
    private int[] _limbIndex = { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 };
    /// <summary>
    /// Set when limbs or look-at joints are declared or a rebind is asked for. The next EnsureBound
    /// then finds the joints again but keeps the playing states and parameter values, unlike a
    /// change of controller.
    /// </summary>
    private bool _bonesDirty;
    private Dictionary<string, int>? _boneIndex;
    private Quaternion[]? _outRot;
    private Vector3[]? _outPos;
    private LayerRuntime[]? _layers;
    /// <summary>
    /// Current parameter values, indexed like the controller's Parameters. Bools and triggers are
    /// stored as 0 or 1 and ints as floats, so that conditions can read them all in the same way.
    /// </summary>
    private float[]? _values;
    /// <summary>
    /// Keys already warned about. They are kept when the controller changes, and a cloned animator
    /// starts with none.
    /// </summary>
    private HashSet<string>? _warned;
    /// <summary>
    /// Asks for one more sampling even though no time passes, so that a Play, a new layer weight or
    /// a fresh binding shows while the animator is paused.
    /// </summary>
    private bool _poseDirty;

    // IK configuration and goals.
    private Transform?[] _limbBones = new Transform?[GoalCount * 3];
    private Vector3[] _limbHints = new Vector3[GoalCount];
    private IkGoal[] _goals = new IkGoal[GoalCount];
    private Transform? _lookHead;
    private Transform? _lookBody;
    /// <summary>
    /// The direction that counts as forward, in the head's own axes. BindLookAt measures it, since
    /// a joint's axes need not line up with the way the face points.
    /// </summary>
    private Vector3 _lookHeadForward = -Vector3.UnitZ;
    private Vector3 _lookBodyForward = -Vector3.UnitZ;
    private Vector3 _lookPosition;
    private float _lookWeight;
    private float _lookBodyWeight;
    private float _lookHeadWeight = 1f;
    private float _lookClamp = 0.5f;

    /// <summary>The state machine to play; setting it starts every layer over from its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }
            _controller = value;
            // Forces a full bind even if the controller is switched to another and back before the
            // next use; comparing references alone would then see no change and the layers would
            // not start over.
            _boundVersion = -1;
        }
    }

    /// <summary>Playback rate of the whole animator (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        // A negative rate is accepted and runs state times backwards: cross-fades still complete,
        // but clip events do not fire. A rate that is not finite becomes 1.
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers?.Length ?? 0;
        }
    }

    protected internal override void LateUpdate()
    {
        Clock clock = Runtime.Current.Clock;
        // Unscaled time is capped at the clock's maximum step, so that one long frame cannot carry
        // the states far ahead in a single evaluation.
        float dt = UpdateMode == AnimatorUpdateMode.UnscaledTime
            ? MathF.Min(clock.UnscaledDeltaTime, clock.MaximumDeltaTime)
            : clock.FrameDelta;
        Evaluate(dt);
    }

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses
    /// the joints. The engine calls it every frame; with no time passing nothing moves and no hook runs.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (_layers == null || _layers.Length == 0)
        {
            return;
        }
        // A delta that is not finite counts as no time. Letting NaN through would spoil the state
        // times for good, because each step adds to the previous value.
        float dt = float.IsFinite(deltaTime) ? deltaTime * _speed : 0f;
        if (dt != 0f)
        {
            for (int i = 0; i < _layers.Length; i++)
            {
                StepLayer(_layers[i], dt);
            }
        }
        else if (!_poseDirty)
        {
            // Nothing moved and nothing asked for a new pose, so the joints keep their last pose,
            // including any IK bend, and OnAnimatorIK is not called.
            return;
        }
        // Cleared before the IK pass because an OnAnimatorIK behaviour may call SetLayerWeight or
        // Play. That sets the flag again, and clearing it afterwards would lose the request when
        // the next frame has no time step.
        _poseDirty = false;
        SamplePose();
        WritePose();
        RunIkPass();
    }

    // ---- Parameters ----

    public bool HasParameter(string name)
    {
        EnsureBound();
        return _boundController != null && name != null && _boundController.ParameterIndex(name) >= 0;
    }

    /// <summary>Bools and triggers read each other's value.</summary>
    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        return i >= 0 && _values![i] != 0f;
    }

    /// <summary>Sets a bool (on a trigger parameter, true sets and false resets it).</summary>
    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _values![i] = value ? 1f : 0f;
        }
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        return i >= 0 ? (int)_values![i] : 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int, AnimatorParameterType.Int);
        if (i >= 0)
        {
            _values![i] = value;
        }
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        return i >= 0 ? _values![i] : 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _values![i] = float.IsFinite(value) ? value : 0f;
        }
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _values![i] = 1f;
        }
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _values![i] = 0f;
        }
    }

    /// <summary>
    /// Turns a parameter name into an index into _values, or -1 after logging once. The second
    /// accepted type lets the bool calls work on triggers; callers with a single valid type pass it
    /// twice. An index of 0 or more also guarantees that _values exists, because EnsureBound
    /// creates it together with _boundController.
    /// </summary>
    private int Param(string name, AnimatorParameterType type, AnimatorParameterType alternative)
    {
        EnsureBound();
        if (_boundController == null)
        {
            // Go uses the same key, so a missing controller is logged once whether a parameter
            // call or a Play notices it first. The control character in front keeps the key apart
            // from a parameter that happens to be named "controller".
            WarnOnce("\u0001controller", $"{this}: no controller; parameter '{name}' is ignored");
            return -1;
        }
        int i = name == null ? -1 : _boundController.ParameterIndex(name);
        if (i < 0)
        {
            WarnOnce(name ?? string.Empty, $"{this}: no parameter named '{name}' in controller '{_boundController.Name}'");
            return -1;
        }
        AnimatorParameterType actual = _boundController.Parameters[i].Type;
        if (actual != type && actual != alternative)
        {
            WarnOnce(name!, $"{this}: parameter '{name}' is a {actual}, not a {type}; the call is ignored");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Logs the message the first time its key is seen on this animator. Parameter names are used
    /// as keys directly, while other kinds of key start with their own control character, so an
    /// unknown state "Run" and an unknown parameter "Run" each get a warning.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    // ---- States ----

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        LayerRuntime? l = Layer(layerIndex);
        if (l == null || l.Current < 0)
        {
            return default;
        }
        AnimatorState s = l.Layer.States[l.Current];
        // State time is not wrapped, so the normalized value keeps counting loops: 5 seconds into
        // a state of length 2 gives 2.5, halfway through the third cycle. After a cross-fade has
        // been cut into, this reports the state that was fading in at the cut, with its time
        // standing still.
        return new AnimatorStateInfo(s, l.CurTime / s.Length);
    }

    /// <summary>The state being faded in, during a cross-fade.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layerIndex)
    {
        LayerRuntime? l = Layer(layerIndex);
        if (l == null || l.Next < 0)
        {
            return default;
        }
        AnimatorState s = l.Layer.States[l.Next];
        return new AnimatorStateInfo(s, l.NextTime / s.Length);
    }

    public bool IsInTransition(int layerIndex)
    {
        LayerRuntime? l = Layer(layerIndex);
        return l != null && l.Next >= 0;
    }

    public float GetLayerWeight(int layerIndex) => Layer(layerIndex)?.Weight ?? 0f;

    /// <summary>Sets a layer's weight (0..1); the base layer always plays at full weight.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        LayerRuntime? l = Layer(layerIndex);
        // Layer 0 is skipped because sampling gives it full weight whatever is stored. The dirty
        // flag makes a change of weight visible even while the animator is paused.
        if (l != null && layerIndex > 0)
        {
            l.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
            _poseDirty = true;
        }
    }

    public int GetLayerIndex(string layerName)
    {
        EnsureBound();
        if (_layers != null)
        {
            for (int i = 0; i < _layers.Length; i++)
            {
                if (_layers[i].Layer.Name == layerName)
                {
                    return i;
                }
            }
        }
        return -1;
    }

    /// <summary>Switches to the named state at once (no blend). <paramref name="layerIndex"/> -1 searches every layer.</summary>
    public void Play(string stateName, int layerIndex = -1, float normalizedTime = 0f) => Go(stateName, layerIndex, 0f, normalizedTime);

    /// <summary>Blends into the named state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layerIndex = -1, float normalizedTime = 0f) =>
        Go(stateName, layerIndex, float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f, normalizedTime);

    /// <summary>
    /// Shared by Play and CrossFade. A negative layer index tries the layers in order and takes the
    /// first that has the state, so a name used on two layers plays on the lower one. An index
    /// beyond the last layer matches nothing and ends in the warning.
    /// </summary>
    private void Go(string stateName, int layerIndex, float duration, float normalizedTime)
    {
        EnsureBound();
        if (_layers == null)
        {
            WarnOnce("\u0001controller", $"{this}: no controller; cannot play '{stateName}'");
            return;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layerIndex >= 0 && i != layerIndex)
            {
                continue;
            }
            AnimatorState? s = stateName == null ? null : _layers[i].Layer.FindState(stateName);
            if (s != null)
            {
                LayerRuntime l = _layers[i];
                // The default state has not had its enter hook yet, so it must not get an exit
                // hook either. With Current at -1, Begin finds nothing to leave or to fade from,
                // and even a CrossFade starts its state at once.
                if (l.PendingEnter)
                {
                    // The default state never started: the requested one replaces it.
                    l.PendingEnter = false;
                    l.Current = -1;
                    l.CurLive = false;
                }
                Begin(l, s, null, duration, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
                return;
            }
        }
        WarnOnce("\u0002" + stateName, $"{this}: no state named '{stateName}'" + (layerIndex >= 0 ? $" on layer {layerIndex}" : string.Empty));
    }

    private LayerRuntime? Layer(int index)
    {
        EnsureBound();
        if (_layers == null)
        {
            return null;
        }
        if (index < 0 || index >= _layers.Length)
        {
            WarnOnce("\u0003" + index, $"{this}: no layer {index}");
            return null;
        }
        return _layers[index];
    }

    // ---- IK ----

    /// <summary>Declares the bones of a limb: the end reaches its goal by turning the upper and middle bones.
    /// <paramref name="bendHint"/> (in the animator object's own axes) is the side a straight limb bends to.</summary>
    public bool BindLimb(AvatarIKGoal goal, Transform upper, Transform middle, Transform end, Vector3 bendHint)
    {
        int g = (int)goal;
        if (g < 0 || g >= GoalCount || upper == null || middle == null || end == null)
        {
            Log.Warning($"{this}: a limb needs a goal and three bones");
            return false;
        }
        // The equality tests reject a joint used twice in the chain and the animator's own object
        // as the upper bone. A rejected call leaves the limb declared earlier in place.
        if (!middle.IsChildOf(upper) || !end.IsChildOf(middle) || middle == upper || end == middle || !upper.IsChildOf(Transform) || upper == Transform)
        {
            Log.Warning($"{this}: limb {goal} must be a chain upper > middle > end under the animator's object");
            return false;
        }
        _limbBones[g * 3] = upper;
        _limbBones[g * 3 + 1] = middle;
        _limbBones[g * 3 + 2] = end;
        _limbHints[g] = bendHint;
        // The limb has to be bound before it is solved: bound joints are reset to the sampled pose
        // on each evaluation, so the solver starts from the animation and not from its own
        // previous result.
        _bonesDirty = true;
        return true;
    }

    /// <summary>Declares the head (and optionally a body joint that takes part of the turn) for the look-at.</summary>
    public void BindLookAt(Transform head, Transform? body = null)
    {
        if (head == null || !head.IsChildOf(Transform) || head == Transform)
        {
            Log.Warning($"{this}: the look-at head must be under the animator's object");
            return;
        }
        _lookHead = head;
        // Expresses the object's forward direction in the head's own axes, taking the head's
        // present rotation as facing forward. Call this while the head looks straight ahead; if it
        // is turned 30 degrees at this moment, each later look-at is off by that turn.
        _lookHeadForward = Vector3.Transform(Transform.Forward, Quaternion.Inverse(head.Rotation));
        _lookBody = body != null && body.IsChildOf(Transform) ? body : null;
        if (_lookBody != null)
        {
            _lookBodyForward = Vector3.Transform(Transform.Forward, Quaternion.Inverse(_lookBody.Rotation));
        }
        _bonesDirty = true;
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        // Goal gives null for an unknown goal, which fails the pattern and skips the call. A
        // position that is not finite is ignored too, so the previous goal stays.
        if (Goal(goal) is int g && TwoBoneIk.IsFinite(position))
        {
            _goals[g].Position = position;
        }
    }

    public Vector3 GetIKPosition(AvatarIKGoal goal) => Goal(goal) is int g ? _goals[g].Position : Vector3.Zero;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        // One sum checks all four components, since a NaN or infinity in any of them carries
        // through. The length test refuses a quaternion too close to zero to be normalized.
        if (Goal(goal) is int g && float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) && rotation.LengthSquared() > 1e-12f)
        {
            _goals[g].Rotation = Quaternion.Normalize(rotation);
        }
    }

    public Quaternion GetIKRotation(AvatarIKGoal goal) => Goal(goal) is int g ? _goals[g].Rotation : Quaternion.Identity;

    /// <summary>0 leaves the animated limb, 1 puts its end on the goal.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        if (Goal(goal) is int g)
        {
            _goals[g].PositionWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        }
    }

    public float GetIKPositionWeight(AvatarIKGoal goal) => Goal(goal) is int g ? _goals[g].PositionWeight : 0f;

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight)
    {
        if (Goal(goal) is int g)
        {
            _goals[g].RotationWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        }
    }

    public float GetIKRotationWeight(AvatarIKGoal goal) => Goal(goal) is int g ? _goals[g].RotationWeight : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (TwoBoneIk.IsFinite(position))
        {
            _lookPosition = position;
        }
    }

    /// <summary>
    /// How much the head (and body joint) turn toward the look-at point. <paramref name="clampWeight"/>
    /// limits the turn: 0 any angle, 0.5 at most 90 degrees, 1 none.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float clampWeight = 0.5f)
    {
        _lookWeight = Clamp01(weight);
        _lookBodyWeight = Clamp01(bodyWeight);
        _lookHeadWeight = Clamp01(headWeight);
        _lookClamp = Clamp01(clampWeight);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private int? Goal(AvatarIKGoal goal)
    {
        int g = (int)goal;
        if (g < 0 || g >= GoalCount)
        {
            WarnOnce("\u0004" + g, $"{this}: no IK goal {g}");
            return null;
        }
        return g;
    }

    /// <summary>A joint bound by the animator, by name; null when it has none.</summary>
    public Transform? FindBone(string name)
    {
        EnsureBound();
        return _boneIndex != null && name != null && _boneIndex.TryGetValue(name, out int i) ? _bones[i] : null;
    }

    /// <summary>
    /// Puts the joints back in their rest pose and finds them again, taking that pose as the new rest
    /// pose (after joints were added, renamed or re-posed by hand). The playing states and the
    /// parameters are kept.
    /// </summary>
    public void Rebind()
    {
        // Order matters here. The joints go back to rest while the old arrays are still filled;
        // emptying them then makes BindBones read the rest pose from the joints again instead of
        // carrying the old values over.
        RestorePose();
        _bones = Array.Empty<Transform>();
        _bindRot = Array.Empty<Quaternion>();
        _bindPos = Array.Empty<Vector3>();
        _bonesDirty = true;
        EnsureBound();
    }

    /// <summary>Puts every bound joint back in its rest pose.</summary>
    public void RestorePose()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            // A joint may have been destroyed since it was bound, so each one is checked before it
            // is written.
            if (_bones[i] != null && !_bones[i].IsDestroyed)
            {
                _bones[i].LocalRotation = _bindRot[i];
                _bones[i].LocalPosition = _bindPos[i];
            }
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // The copy keeps its configuration (joints, rest pose, IK limbs are remapped by the copier)
        // and starts its own playback from the default states.
        _boundVersion = -1;
        _boundController = null;
        // The per-playback arrays are dropped so that the copy builds its own at its next use and
        // does not step layers or change parameters belonging to the source.
        _bodies = null;
        _bodyChecked = null;
        _bonesDirty = false;
        _boneIndex = null;
        _outRot = null;
        _outPos = null;
        _layers = null;
        _values = null;
        _warned = null;
        _poseDirty = false;
    }

    // ---- Binding ----

    private void EnsureBound()
    {
        // Brings the runtime arrays in line with the controller and is cheap when nothing changed.
        // There are three outcomes: without a controller the layers and parameters are dropped,
        // with the same controller and Version only a pending joint refresh is done, and otherwise
        // everything is built anew, which resets parameters to their defaults and restarts the
        // layers.
        AnimatorController? c = _controller;
        if (c == null)
        {
            if (_boundController != null)
            {
                _boundController = null;
                _layers = null;
                _values = null;
            }
            return;
        }
        if (ReferenceEquals(c, _boundController) && c.Version == _boundVersion)
        {
            if (_bonesDirty)
            {
                RefreshBones(c);
            }
            return;
        }
        // Joints are searched for under the object's transform, so binding waits until the
        // component is attached. The bound version stays out of date, and the next call tries
        // again.
        if (!IsAttached)
        {
            return;
        }
        c.Compile();
        _boundController = c;
        // Read after Compile, so that a Version changed by compiling is the one remembered and
        // does not cause a second full bind on the next call.
        _boundVersion = c.Version;
        _bonesDirty = false;
        // Must come before the layers are made: their buffers are sized by _bones, and BindClips
        // looks joints up in _boneIndex.
        BindBones(c);
        _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++)
        {
            _values[i] = c.Parameters[i].DefaultValue;
        }
        _layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            AnimatorLayer layer = c.Layers[i];
            var l = new LayerRuntime(layer, _bones.Length)
            {
                Weight = i == 0 ? 1f : layer.DefaultWeight,
            };
            BindClips(l);
            AnimatorState? start = layer.DefaultState;
            if (start != null)
            {
                l.Current = start.Index;
                l.CurLive = true;
                // Only marks the start state. Its group and state enter hooks run in the first
                // StepLayer, so binding from a mere query calls no behaviour, and a Play made
                // before then can replace the state silently.
                l.PendingEnter = true;
            }
            _layers[i] = l;
        }
        _poseDirty = true;
    }

    /// <summary>Finds the joints again without disturbing what the layers play.</summary>
    private void RefreshBones(AnimatorController c)
    {
        _bonesDirty = false;
        BindBones(c);
        if (_layers != null)
        {
            for (int i = 0; i < _layers.Length; i++)
            {
                _layers[i].Resize(_bones.Length);
                BindClips(_layers[i]);
            }
        }
        _poseDirty = true;
    }

    /// <summary>
    /// Resolves the tracks of each state's clip to joint indices once, so sampling needs no lookup
    /// by name. Bindings are stored by position in States and read by state Index, so the two must
    /// agree. A state without a clip gets null and leaves the pose beneath it unchanged.
    /// </summary>
    private void BindClips(LayerRuntime l)
    {
        List<AnimatorState> states = l.Layer.States;
        l.Bindings = new ClipBinding?[states.Count];
        for (int s = 0; s < states.Count; s++)
        {
            PoseClip? clip = states[s].Clip;
            l.Bindings[s] = clip == null ? null : new ClipBinding(clip, _boneIndex!);
        }
    }

    /// <summary>
    /// Collects the joints to drive and records their rest pose. Joints named by clips come first,
    /// then the limb and look-at joints, each stored once. A name with no matching descendant is
    /// warned about and left out of the index, so its tracks resolve to -1.
    /// </summary>
    private void BindBones(AnimatorController c)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int l = 0; l < c.Layers.Count; l++)
        {
            List<AnimatorState> states = c.Layers[l].States;
            for (int s = 0; s < states.Count; s++)
            {
                if (states[s].Clip == null)
                {
                    continue;
                }
                foreach (string joint in states[s].Clip!.Joints)
                {
                    if (seen.Add(joint))
                    {
                        names.Add(joint);
                    }
                }
            }
        }
        var bones = new List<Transform>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            Transform? t = FindDescendant(Transform, names[i]);
            if (t == null)
            {
                WarnOnce("\u0005" + names[i], $"{this}: no joint named '{names[i]}' under the object; its keys are ignored");
                continue;
            }
            index[names[i]] = AddBone(bones, t);
        }
        for (int i = 0; i < _limbBones.Length; i++)
        {
            Transform? t = _limbBones[i];
            _limbIndex[i] = -1;
            if (t != null && !t.IsDestroyed && t.IsChildOf(Transform))
            {
                int b = AddBone(bones, t);
                _limbIndex[i] = b;
                // TryAdd leaves a name already found for a clip pointing at the clip's joint, even
                // when another joint of the same name is used by a limb.
                index.TryAdd(t.GameObject.Name, b);
            }
        }
        // Look-at joints are bound even if no clip moves them. TurnToward multiplies onto the
        // joint's present rotation, so without being reset by WritePose first the turn would build
        // up frame after frame.
        foreach (Transform? t in new[] { _lookHead, _lookBody })
        {
            if (t != null && !t.IsDestroyed)
            {
                index.TryAdd(t.GameObject.Name, AddBone(bones, t));
            }
        }
        var bindRot = new Quaternion[bones.Count];
        var bindPos = new Vector3[bones.Count];
        var bodies = new Rigidbody?[bones.Count];
        var bodyChecked = new int[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            // A joint that was bound before keeps its recorded rest pose. By now it usually stands
            // in an animated pose, and reading it again would make that pose the new rest.
            int old = Array.IndexOf(_bones, bones[i]);
            if (old >= 0 && old < _bindRot.Length)
            {
                bindRot[i] = _bindRot[old];
                bindPos[i] = _bindPos[old];
            }
            else
            {
                bindRot[i] = bones[i].LocalRotation;
                bindPos[i] = bones[i].LocalPosition;
            }
            bodies[i] = bones[i].GetComponent<Rigidbody>();
            bodyChecked[i] = bones[i].GameObject.ComponentList.Count;
        }
        _bones = bones.ToArray();
        _bindRot = bindRot;
        _bindPos = bindPos;
        _bodies = bodies;
        _bodyChecked = bodyChecked;
        _boneIndex = index;
        _outRot = new Quaternion[_bones.Length];
        _outPos = new Vector3[_bones.Length];
    }

    private static int AddBone(List<Transform> bones, Transform t)
    {
        int i = bones.IndexOf(t);
        if (i >= 0)
        {
            return i;
        }
        bones.Add(t);
        return bones.Count - 1;
    }

    /// <summary>
    /// Finds a descendant by exact name, or null. The direct children are tested before any of
    /// their subtrees is entered, so with duplicate names a direct child wins over a deeper one;
    /// below that, the subtrees are searched in child order. The root itself is not matched.
    /// </summary>
    private static Transform? FindDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform? found = FindDescendant(root.GetChild(i), name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- State machine ----

    private void StepLayer(LayerRuntime l, float dt)
    {
        AnimatorLayer layer = l.Layer;
        // Fresh marks a state entered during this step. It gets its enter hook now and its first
        // update hook in the next step.
        l.CurFresh = false;
        l.NextFresh = false;
        if (l.PendingEnter)
        {
            l.PendingEnter = false;
            AnimatorState first = layer.States[l.Current];
            if (first.Group != null)
            {
                GroupEnter(l, first.Group);
            }
            l.CurFresh = true;
            StateEnter(l, first, l.CurTime);
        }
        if (l.Current < 0)
        {
            return;
        }

        AnimatorState cur = layer.States[l.Current];
        // Normalized time before the step. Together with the time after it, this tells whether a
        // looping state crossed its exit time during the step.
        float prevN = l.CurTime / cur.Length;
        // When the current side is a frozen snapshot its time stands still and no events fire;
        // only the incoming state advances.
        if (l.CurLive)
        {
            float before = l.CurTime;
            l.CurTime += dt * cur.Speed;
            FireEvents(cur, before, l.CurTime);
        }
        if (l.Next >= 0)
        {
            AnimatorState next = layer.States[l.Next];
            float before = l.NextTime;
            l.NextTime += dt * next.Speed;
            FireEvents(next, before, l.NextTime);
            // The absolute value lets a fade finish when the animator plays backwards. The fade
            // follows the animator's speed but not the speed of either state.
            l.Elapsed += MathF.Abs(dt);
            if (l.Elapsed >= l.Duration)
            {
                CompleteTransition(l);
                cur = layer.States[l.Current];
                // The state that was fading in is now current, and its times before and after are
                // set equal. An exit time below 1 on a looping state therefore needs a fresh
                // crossing in a later step.
                prevN = l.CurTime / cur.Length;
            }
        }
        float curN = l.CurTime / cur.Length;

        AnimatorTransition? fire = null;
        // Any-state transitions come first and are tested during a cross-fade too, so they can cut
        // into it. Transitions of the state itself wait until the fade is over, and those of its
        // group are tried only when the state has none that holds.
        for (int i = 0; i < layer.AnyStateTransitions.Count && fire == null; i++)
        {
            AnimatorTransition t = layer.AnyStateTransitions[i];
            if (!t.CanTransitionToSelf && LeadsToPlaying(l, t))
            {
                continue;
            }
            if (Holds(t, prevN, curN, cur.Loop))
            {
                fire = t;
            }
        }
        if (fire == null && l.Next < 0)
        {
            fire = FirstHolding(cur.Transitions, prevN, curN, cur.Loop) ?? (cur.Group != null ? FirstHolding(cur.Group.Transitions, prevN, curN, cur.Loop) : null);
        }
        if (fire != null)
        {
            // Cleared before Begin because the hooks it runs may set the same trigger again;
            // clearing later would wipe that new request.
            ConsumeTriggers(fire);
            Begin(l, fire.DestinationState, fire.DestinationGroup, fire.Duration, fire.Offset);
        }

        if (l.Current >= 0 && l.CurLive && !l.CurFresh)
        {
            StateUpdate(l, layer.States[l.Current], l.CurTime);
        }
        if (l.Next >= 0 && !l.NextFresh)
        {
            StateUpdate(l, layer.States[l.Next], l.NextTime);
        }
    }

    /// <summary>
    /// Tells whether a transition would lead to what is playing already. During a fade that is the
    /// incoming state, and also the outgoing one while it is live, so an any-state condition that
    /// stays true cannot restart a fade on each step. For a transition into a group, being in that
    /// group is enough.
    /// </summary>
    private bool LeadsToPlaying(LayerRuntime l, AnimatorTransition t)
    {
        AnimatorState playing = l.Layer.States[l.Next >= 0 ? l.Next : l.Current];
        if (t.DestinationState != null)
        {
            return t.DestinationState == playing || (l.Next >= 0 && l.CurLive && t.DestinationState.Index == l.Current);
        }
        return t.DestinationGroup != null && playing.Group == t.DestinationGroup;
    }

    private AnimatorTransition? FirstHolding(List<AnimatorTransition> list, float prevN, float curN, bool loop)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (Holds(list[i], prevN, curN, loop))
            {
                return list[i];
            }
        }
        return null;
    }

    private bool Holds(AnimatorTransition t, float prevN, float curN, bool loop)
    {
        if (!t.Usable)
        {
            return false;
        }
        // On a looping state an exit time below 1 is met once per cycle: with 0.75, a step from
        // 1.7 to 1.8 takes the floor from 0 to 1 and counts. An exit time of 1 or more, or a state
        // that does not loop, compares total time, so 2.5 means after two and a half cycles and
        // stays met from then on.
        if (t.HasExitTime)
        {
            float e = t.ExitTime;
            bool reached = loop && e < 1f
                ? MathF.Floor(curN - e) > MathF.Floor(prevN - e)
                : curN >= e;
            if (!reached)
            {
                return false;
            }
        }
        return ConditionsHold(t);
    }

    /// <summary>
    /// All conditions must hold, so an empty list is true and leaves the decision to the exit time.
    /// Equal and NotEqual compare whole numbers, cutting off the value's fraction and rounding the
    /// threshold: a value of 3 matches a threshold of 2.8.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        List<AnimatorCondition> conditions = t.Conditions;
        float[] values = _values!;
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorCondition c = conditions[i];
            float v = values[c.ParameterIndex];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.True => v != 0f,
                AnimatorConditionMode.False => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equal => (int)v == (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.NotEqual => (int)v != (int)MathF.Round(c.Threshold),
                AnimatorConditionMode.Trigger => v != 0f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        List<AnimatorCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Mode == AnimatorConditionMode.Trigger)
            {
                _values![conditions[i].ParameterIndex] = 0f;
            }
        }
    }

    /// <summary>Starts a move to a state or into a group, cross-fading when <paramref name="duration"/> is above 0.</summary>
    private void Begin(LayerRuntime l, AnimatorState? destState, AnimatorStateGroup? destGroup, float duration, float offset)
    {
        AnimatorLayer layer = l.Layer;
        // A fade needs a state to come from; without one, the new state starts at once whatever
        // the duration.
        bool fade = duration > 0f && l.Current >= 0;
        if (l.Next >= 0)
        {
            // Cutting into a cross-fade: the blend so far is frozen and fades out as one pose.
            if (fade)
            {
                // Stores the layer's pose as last sampled, before the states change. Sampling then
                // blends from this fixed pose, because a fade has room for only two sources.
                l.SnapshotResult();
            }
            if (l.CurLive)
            {
                StateExit(l, layer.States[l.Current], l.CurTime);
            }
            // The incoming state takes the current slot, but only as the owner of the frozen pose.
            // If A is fading to B and C cuts in, A exits if it was still live, B exits, and C then
            // fades in over the snapshot with B named as current.
            l.Current = l.Next;
            l.CurTime = l.NextTime;
            l.Next = -1;
            StateExit(l, layer.States[l.Current], l.CurTime);
            l.CurLive = false;
        }
        else if (l.Current >= 0 && l.CurLive)
        {
            if (!fade)
            {
                StateExit(l, layer.States[l.Current], l.CurTime);
                l.CurLive = false;
            }
            else if (destState != null && destState.Index == l.Current)
            {
                l.SnapshotResult();
                StateExit(l, layer.States[l.Current], l.CurTime);
                l.CurLive = false;
            }
        }

        AnimatorStateGroup? from = l.Current >= 0 ? layer.States[l.Current].Group : null;
        AnimatorStateGroup? to = destGroup ?? destState?.Group;
        // Moving between states of the same group runs no group hooks, but a transition aimed at a
        // group leaves and enters it again even from inside.
        if (destGroup != null || from != to)
        {
            if (from != null)
            {
                GroupExit(l, from);
            }
            if (to != null)
            {
                GroupEnter(l, to);
            }
        }
        if (destGroup != null)
        {
            // Chosen after the group's enter hooks, so parameters they set already count in the
            // entry conditions.
            destState = PickEntry(destGroup);
        }
        if (destState == null)
        {
            WarnOnce("\u0006" + (destGroup?.Name ?? "?"), $"{this}: group '{destGroup?.Name}' has no state to enter");
            if (!l.CurLive && l.Current >= 0)
            {
                // Nothing to go to: keep playing what was left.
                l.CurLive = true;
            }
            return;
        }

        // The offset is a fraction of the state's length: 0.25 on a state of length 2 starts at
        // 0.5 seconds.
        float start = offset * destState.Length;
        if (fade && l.Current >= 0)
        {
            l.Next = destState.Index;
            l.NextTime = start;
            l.Elapsed = 0f;
            l.Duration = duration;
            l.NextFresh = true;
            _poseDirty = true;
            // The slots are filled before the enter hook runs, so a behaviour that asks for the
            // next state or calls Play from the hook works on the finished move.
            StateEnter(l, destState, start);
        }
        else
        {
            l.Current = destState.Index;
            l.CurTime = start;
            l.CurLive = true;
            l.CurFresh = true;
            _poseDirty = true;
            StateEnter(l, destState, start);
        }
    }

    /// <summary>
    /// Takes the first usable entry transition that leads to a state and whose conditions hold,
    /// using up its triggers, and otherwise the group's default state, which may be null. Exit
    /// time, duration and offset of an entry are not consulted; the transition into the group has
    /// already given them.
    /// </summary>
    private AnimatorState? PickEntry(AnimatorStateGroup group)
    {
        List<AnimatorTransition> entries = group.EntryTransitions;
        for (int i = 0; i < entries.Count; i++)
        {
            AnimatorTransition t = entries[i];
            if (t.Usable && t.DestinationState != null && ConditionsHold(t))
            {
                ConsumeTriggers(t);
                return t.DestinationState;
            }
        }
        return group.DefaultState;
    }

    private void CompleteTransition(LayerRuntime l)
    {
        AnimatorLayer layer = l.Layer;
        if (l.CurLive)
        {
            StateExit(l, layer.States[l.Current], l.CurTime);
        }
        l.Current = l.Next;
        // The incoming state keeps the time it reached during the fade, so its clip runs on
        // without a jump.
        l.CurTime = l.NextTime;
        l.CurLive = true;
        l.CurFresh = l.NextFresh;
        l.Next = -1;
    }

    /// <summary>
    /// The member names are also pasted after "OnState" in the error log, so they should match the
    /// hook names.
    /// </summary>
    private enum StateHook
    {
        Enter,
        Update,
        Exit,
    }

    private void StateEnter(LayerRuntime l, AnimatorState s, float time) => RunHooks(StateHook.Enter, l, s, time);

    private void StateUpdate(LayerRuntime l, AnimatorState s, float time) => RunHooks(StateHook.Update, l, s, time);

    private void StateExit(LayerRuntime l, AnimatorState s, float time) => RunHooks(StateHook.Exit, l, s, time);

    /// <summary>Calls one hook of every behaviour on <paramref name="s"/>; a failing behaviour is logged and the rest still run.</summary>
    private void RunHooks(StateHook hook, LayerRuntime l, AnimatorState s, float time)
    {
        List<StateBehaviour> list = s.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var info = new AnimatorStateInfo(s, time / s.Length);
            try
            {
                switch (hook)
                {
                    case StateHook.Enter:
                        list[i].OnStateEnter(this, info, l.Layer.Index);
                        break;
                    case StateHook.Update:
                        list[i].OnStateUpdate(this, info, l.Layer.Index);
                        break;
                    default:
                        list[i].OnStateExit(this, info, l.Layer.Index);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{this}: {list[i].GetType().Name}.OnState{hook} failed: {e}");
            }
        }
    }

    private void GroupEnter(LayerRuntime l, AnimatorStateGroup g)
    {
        List<StateBehaviour> list = g.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnGroupEnter(this, g, l.Layer.Index);
            }
            catch (Exception e)
            {
                Log.Error($"{this}: {list[i].GetType().Name}.OnGroupEnter failed: {e}");
            }
        }
    }

    private void GroupExit(LayerRuntime l, AnimatorStateGroup g)
    {
        List<StateBehaviour> list = g.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].OnGroupExit(this, g, l.Layer.Index);
            }
            catch (Exception e)
            {
                Log.Error($"{this}: {list[i].GetType().Name}.OnGroupExit failed: {e}");
            }
        }
    }

    /// <summary>
    /// Calls the events passed between two state times, and only when time moves forward. The start
    /// is exclusive and the end inclusive, so an event exactly on a frame boundary fires once. On a
    /// loop of length 1 with an event at 0.2, going from 0.9 to 1.3 takes the floor from 0 to 1 and
    /// fires. A step over several loops fires each event once.
    /// </summary>
    private void FireEvents(AnimatorState s, float before, float after)
    {
        PoseClip? clip = s.Clip;
        if (clip == null || clip.Events.Count == 0 || after <= before)
        {
            return;
        }
        float len = clip.Length;
        List<PoseClip.ClipEvent> events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float te = events[i].Time;
            bool passed = clip.Loop
                ? MathF.Floor((after - te) / len) > MathF.Floor((before - te) / len)
                : before < te && after >= te;
            if (passed)
            {
                CallEvent(events[i].Method);
            }
        }
    }

    /// <summary>
    /// Calls the named method on the other active behaviours of the object and warns once if none
    /// has it. The compound assignment does not short-circuit, so the call still goes to the rest
    /// after a match.
    /// </summary>
    private void CallEvent(string method)
    {
        List<Component> comps = GameObject.ComponentList;
        bool found = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b != this && b.IsActiveAndEnabled)
            {
                found |= MethodCache.Call(b, method);
            }
        }
        if (!found)
        {
            WarnOnce("\u0007" + method, $"{this}: no behaviour on the object has the event operation '{method}'");
        }
    }

    // ---- Posing ----

    private void SamplePose()
    {
        Quaternion[] outRot = _outRot!;
        Vector3[] outPos = _outPos!;
        // Each sampling starts from the rest pose, so a joint that no layer drives returns to rest
        // instead of keeping what an earlier state left.
        Array.Copy(_bindRot, outRot, outRot.Length);
        Array.Copy(_bindPos, outPos, outPos.Length);
        LayerRuntime[] layers = _layers!;
        for (int li = 0; li < layers.Length; li++)
        {
            LayerRuntime l = layers[li];
            float w = li == 0 ? 1f : l.Weight;
            if (l.Current < 0 || w <= 0f)
            {
                continue;
            }
            bool additive = li > 0 && l.Layer.BlendMode == AnimatorBlendMode.Additive;
            // An override layer starts from the pose of the layers below, so joints its clip has
            // no track for pass through unchanged. An additive layer starts from the rest pose, so
            // those joints differ from rest by nothing and add nothing.
            Quaternion[] baseRot = additive ? _bindRot : outRot;
            Vector3[] basePos = additive ? _bindPos : outPos;
            if (l.CurLive)
            {
                Sample(l, l.Current, l.CurTime, baseRot, basePos, l.ResultRot, l.ResultPos);
            }
            else
            {
                // The outgoing side was frozen when a fade was cut into, so its stored pose is
                // used in place of a clip.
                Array.Copy(l.SnapRot, l.ResultRot, l.ResultRot.Length);
                Array.Copy(l.SnapPos, l.ResultPos, l.ResultPos.Length);
            }
            if (l.Next >= 0)
            {
                Sample(l, l.Next, l.NextTime, baseRot, basePos, l.ScratchRot, l.ScratchPos);
                // Share of the incoming state: 0.1 seconds into a fade of 0.4 gives 0.25.
                float t = l.Duration > 0f ? Math.Clamp(l.Elapsed / l.Duration, 0f, 1f) : 1f;
                for (int b = 0; b < l.ResultRot.Length; b++)
                {
                    l.ResultRot[b] = Quaternion.Lerp(l.ResultRot[b], l.ScratchRot[b], t);
                    l.ResultPos[b] = Vector3.Lerp(l.ResultPos[b], l.ScratchPos[b], t);
                }
            }
            for (int b = 0; b < outRot.Length; b++)
            {
                if (additive)
                {
                    // The layer's turn away from rest, in the joint's own axes, is scaled by the
                    // weight and applied after the pose so far. Positions work alike: rest at 1, a
                    // sample at 1.2 and weight 0.5 add 0.1.
                    Quaternion delta = Quaternion.Inverse(_bindRot[b]) * l.ResultRot[b];
                    outRot[b] = Quaternion.Normalize(outRot[b] * Quaternion.Lerp(Quaternion.Identity, delta, w));
                    outPos[b] += (l.ResultPos[b] - _bindPos[b]) * w;
                }
                else if (w >= 1f)
                {
                    outRot[b] = l.ResultRot[b];
                    outPos[b] = l.ResultPos[b];
                }
                else
                {
                    outRot[b] = Quaternion.Lerp(outRot[b], l.ResultRot[b], w);
                    outPos[b] = Vector3.Lerp(outPos[b], l.ResultPos[b], w);
                }
            }
        }
    }

    /// <summary>
    /// Fills rot and pos with one state's pose at the given state time in seconds: first the base
    /// pose, then the clip's tracks over it. A joint without a track therefore keeps the base
    /// value. The target buffers must not be the base arrays, which later layers and samplings
    /// still need.
    /// </summary>
    private static void Sample(LayerRuntime l, int state, float time, Quaternion[] baseRot, Vector3[] basePos, Quaternion[] rot, Vector3[] pos)
    {
        Array.Copy(baseRot, rot, rot.Length);
        Array.Copy(basePos, pos, pos.Length);
        ClipBinding? binding = l.Bindings[state];
        if (binding == null)
        {
            return;
        }
        PoseClip clip = binding.Clip;
        float t = clip.LocalTime(time);
        List<PoseClip.RotationTrack> rotations = clip.RotationTracks;
        // The second bound guards against a clip whose track list has become shorter since it was
        // bound.
        for (int i = 0; i < binding.RotationBones.Length && i < rotations.Count; i++)
        {
            int b = binding.RotationBones[i];
            if (b >= 0)
            {
                rot[b] = rotations[i].Sample(t, clip.Length, clip.Loop);
            }
        }
        List<PoseClip.PositionTrack> positions = clip.PositionTracks;
        for (int i = 0; i < binding.PositionBones.Length && i < positions.Count; i++)
        {
            int b = binding.PositionBones[i];
            if (b >= 0)
            {
                pos[b] = positions[i].Sample(t, clip.Length, clip.Loop);
            }
        }
    }

    private void WritePose()
    {
        Quaternion[] outRot = _outRot!;
        Vector3[] outPos = _outPos!;
        for (int i = 0; i < _bones.Length; i++)
        {
            Transform bone = _bones[i];
            // A joint moved by the physics is left alone; writing the sampled pose would pull a
            // ragdoll back into the animation each frame.
            if (bone.IsDestroyed || Simulated(i))
            {
                continue;
            }
            bone.LocalRotation = outRot[i];
            bone.LocalPosition = outPos[i];
        }
    }

    private bool Simulated(int bone)
    {
        // Bodies added or removed since binding (a ragdoll built after the rig) are picked up here.
        int count = _bones[bone].GameObject.ComponentList.Count;
        // Comparing the count avoids a component lookup for each joint on each frame.
        if (count != _bodyChecked![bone])
        {
            _bodyChecked[bone] = count;
            _bodies![bone] = _bones[bone].GetComponent<Rigidbody>();
        }
        Rigidbody? body = _bodies![bone];
        return body is not null && !body.IsDestroyed && !body.IsKinematic;
    }

    private void RunIkPass()
    {
        LayerRuntime[] layers = _layers!;
        List<Component> comps = GameObject.ComponentList;
        for (int li = 0; li < layers.Length; li++)
        {
            // A layer without weight gets no callback, except layer 0, which has full effect in
            // sampling. The solvers below run whether or not any layer asked for callbacks, using
            // the goals and weights last set.
            if (!layers[li].Layer.IkPass || (li > 0 && layers[li].Weight <= 0f))
            {
                continue;
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour b && b != this && b.IsActiveAndEnabled)
                {
                    try
                    {
                        b.OnAnimatorIK(li);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{b}.OnAnimatorIK failed: {e}");
                    }
                }
            }
        }
        SolveLimbs();
        SolveLookAt();
    }

    private void SolveLimbs()
    {
        for (int g = 0; g < GoalCount; g++)
        {
            ref IkGoal goal = ref _goals[g];
            Transform? upper = _limbBones[g * 3];
            Transform? middle = _limbBones[g * 3 + 1];
            Transform? end = _limbBones[g * 3 + 2];
            if (upper is null || middle is null || end is null || upper.IsDestroyed || middle.IsDestroyed || end.IsDestroyed)
            {
                continue;
            }
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)
            {
                continue;
            }
            if (LimbSimulated(g))
            {
                // A single simulated joint leaves the whole limb to the physics, since turning the
                // other bones would drag it along.
                continue;
            }
            if (goal.PositionWeight > 0f)
            {
                // The hint is stored in the animator object's axes and turned into world space
                // here, so the bend side follows the character as it turns.
                Vector3 hint = Transform.TransformDirection(_limbHints[g]);
                TwoBoneIk.Solve(upper, middle, end, goal.Position, hint, goal.PositionWeight);
            }
            // Applied after the position solve, because turning the upper and middle bones also
            // turns the end and would undo a rotation set earlier.
            if (goal.RotationWeight > 0f)
            {
                end.Rotation = Quaternion.Slerp(end.Rotation, goal.Rotation, goal.RotationWeight);
            }
        }
    }

    private bool LimbSimulated(int goal)
    {
        for (int k = 0; k < 3; k++)
        {
            int b = _limbIndex[goal * 3 + k];
            // An index of -1 means the joint is not bound and counts as not simulated.
            if (b >= 0 && b < _bones.Length && Simulated(b))
            {
                return true;
            }
        }
        return false;
    }

    private void SolveLookAt()
    {
        if (_lookWeight <= 0f || _lookHead is null || _lookHead.IsDestroyed)
        {
            return;
        }
        // The clamp gives the largest turn per joint: 0 allows 180 degrees, 0.5 allows 90 and 1
        // allows none.
        float maxAngle = MathF.PI * (1f - _lookClamp);
        if (_lookBody is not null && !_lookBody.IsDestroyed && _lookBodyWeight > 0f)
        {
            // The body goes first and takes at most half of the way. If the head hangs below it,
            // the head is carried along, and its own turn is then measured from where that leaves
            // it.
            TurnToward(_lookBody, _lookBodyForward, _lookWeight * _lookBodyWeight * 0.5f, maxAngle);
        }
        TurnToward(_lookHead, _lookHeadForward, _lookWeight * _lookHeadWeight, maxAngle);
    }

    private void TurnToward(Transform bone, Vector3 forwardLocal, float amount, float maxAngle)
    {
        Vector3 forward = Vector3.Transform(forwardLocal, bone.Rotation);
        Vector3 to = _lookPosition - bone.Position;
        // With the target practically at the joint there is no direction to turn to.
        if (to.LengthSquared() < 1e-8f || amount <= 0f)
        {
            return;
        }
        Quaternion q = TwoBoneIk.FromTo(forward, to);
        // The angle of the turn comes from the quaternion's W; the absolute value picks the
        // shorter way round, and the clamp keeps rounding errors out of Acos.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));
        float share = amount;
        if (angle > maxAngle && angle > 1e-6f)
        {
            // Shortens the turn to the limit: 120 degrees with a limit of 90 gives a share of 0.75
            // at full amount. At half amount the joint turns 45 degrees, so the weight scales the
            // limited turn.
            share *= maxAngle / angle;
        }
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, q, share) * bone.Rotation;
    }

    /// <summary>
    /// Target of one limb's end in world space. The values stay from frame to frame until they are
    /// set again, so a behaviour that stops steering a limb has to bring its weights back to 0.
    /// </summary>
    private struct IkGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    /// <summary>Which bone each track of a clip drives on this animator (-1: none).</summary>
    private sealed class ClipBinding
    {
        /// <summary>
        /// Each array runs parallel to the clip's track list, so track i drives joint
        /// RotationBones[i] or PositionBones[i]. The indices belong to one call of BindBones and
        /// are stale after the next.
        /// </summary>
        public ClipBinding(PoseClip clip, Dictionary<string, int> boneIndex)
        {
            Clip = clip;
            RotationBones = new int[clip.RotationTracks.Count];
            for (int i = 0; i < RotationBones.Length; i++)
            {
                RotationBones[i] = boneIndex.TryGetValue(clip.RotationTracks[i].Joint, out int b) ? b : -1;
            }
            PositionBones = new int[clip.PositionTracks.Count];
            for (int i = 0; i < PositionBones.Length; i++)
            {
                PositionBones[i] = boneIndex.TryGetValue(clip.PositionTracks[i].Joint, out int b) ? b : -1;
            }
        }

        public PoseClip Clip { get; }

        public int[] RotationBones { get; }

        public int[] PositionBones { get; }
    }

    /// <summary>What one layer is playing on this animator.</summary>
    private sealed class LayerRuntime
    {
        public LayerRuntime(AnimatorLayer layer, int bones)
        {
            Layer = layer;
            ResultRot = new Quaternion[bones];
            ResultPos = new Vector3[bones];
            ScratchRot = new Quaternion[bones];
            ScratchPos = new Vector3[bones];
            SnapRot = new Quaternion[bones];
            SnapPos = new Vector3[bones];
            for (int i = 0; i < bones; i++)
            {
                ResultRot[i] = Quaternion.Identity;
            }
        }

        public AnimatorLayer Layer { get; }

        public float Weight;
        /// <summary>
        /// Index into the layer's States, or -1 when nothing plays. It is the outgoing side while
        /// Next is 0 or more.
        /// </summary>
        public int Current = -1;
        public float CurTime;
        /// <summary>
        /// False while the current side is only the frozen pose in SnapRot and SnapPos: its exit
        /// hook has already run, and it gets neither time nor update hooks.
        /// </summary>
        public bool CurLive;
        public bool CurFresh;
        public bool PendingEnter;
        public int Next = -1;
        public float NextTime;
        public bool NextFresh;
        /// <summary>
        /// Seconds since the fade began, and below it the fade's full length. Both mean something
        /// only while Next is set.
        /// </summary>
        public float Elapsed;
        public float Duration;
        public ClipBinding?[] Bindings = Array.Empty<ClipBinding?>();
        /// <summary>
        /// The layer's own blended pose, before its weight is applied. It keeps its content between
        /// samplings, and SnapshotResult relies on that when a fade is cut into.
        /// </summary>
        public Quaternion[] ResultRot;
        public Vector3[] ResultPos;
        /// <summary>
        /// Holds the incoming state's pose during a fade, until it is blended into the result.
        /// </summary>
        public Quaternion[] ScratchRot;
        public Vector3[] ScratchPos;
        public Quaternion[] SnapRot;
        public Vector3[] SnapPos;

        /// <summary>New pose buffers for another joint count; a frozen blend source is dropped.</summary>
        public void Resize(int bones)
        {
            if (ResultRot.Length == bones)
            {
                return;
            }
            ResultRot = new Quaternion[bones];
            ResultPos = new Vector3[bones];
            ScratchRot = new Quaternion[bones];
            ScratchPos = new Vector3[bones];
            SnapRot = new Quaternion[bones];
            SnapPos = new Vector3[bones];
            // New array elements start as zero quaternions, which are not rotations, so identity
            // stands in until the next sampling or snapshot.
            Array.Fill(ResultRot, Quaternion.Identity);
            Array.Fill(SnapRot, Quaternion.Identity);
        }

        public void SnapshotResult()
        {
            Array.Copy(ResultRot, SnapRot, SnapRot.Length);
            Array.Copy(ResultPos, SnapPos, SnapPos.Length);
        }
    }
}
