using System.Collections;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Core;

/// <summary>
/// A component with a lifecycle: the engine calls the callbacks it overrides (awake, enable, start, the
/// frame,
/// physics and GUI passes, destroy) while its object is active in a live scene.
/// </summary>
/// <remarks>
/// The engine calls, for an object that is active in a live scene: <see cref="Awake"/> once when it is first
/// active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is enabled or disabled, <see cref="Start"/>
/// before its first frame, then every frame <see cref="Update"/> and <see cref="LateUpdate"/>, every physics
/// step <see cref="FixedUpdate"/>, in the GUI pass <see cref="OnGUI"/>, and <see cref="OnDestroy"/> when
/// destroyed. Only overridden frame callbacks cost anything: the engine registers a behaviour for the passes
/// it overrides.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Registered;
    internal bool StartQueued;
    internal int[] Slots = NewSlots();

    /// <summary>Whether the behaviour takes part in the frame (and receives enable/disable notices).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                Runtime.Current.OnBehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Registered;

    internal static int[] NewSlots() => new[] { -1, -1, -1, -1, -1 };

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Awoken = false;
        Started = false;
        Registered = false;
        StartQueued = false;
        Slots = NewSlots();
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>The immediate-mode GUI pass; draw with <see cref="UI.Gui"/>.</summary>
    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Another collider started touching one of this object's colliders.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>A collider entered one of this object's trigger volumes (or this trigger entered it).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A 2D trigger area touched another 2D area.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>The animator's inverse-kinematics pass for the given layer.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex)
    {
    }

    // ---- Timed sequences ----

    /// <summary>Starts a timed sequence; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Scheduler.StartCoroutine(this, routine);

    /// <summary>Starts a sequence by the name of an operation of this behaviour returning <see cref="IEnumerator"/>.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        IEnumerator? routine = MethodCache.InvokeRoutine(this, methodName);
        if (routine == null)
        {
            Log.Error($"{this}: no sequence named '{methodName}'");
            return null;
        }
        return StartCoroutine(routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null)
        {
            Runtime.Current.Scheduler.Stop(coroutine);
        }
    }

    public void StopAllCoroutines() => Runtime.Current.Scheduler.StopAll(this);

    // ---- Delayed calls ----

    /// <summary>Calls the operation named <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Scheduler.Invoke(this, methodName, delay, repeatRate);

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => Runtime.Current.Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current.Scheduler.CancelInvoke(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => Runtime.Current.Scheduler.IsInvoking(this, null);
}
