/*
 * Builds small physics scenes for tests and records the contact notices they cause. The factories
 * in Make put a collider on a new object, and a Rigidbody turns it into a moving body, so a Box
 * stays static until Body is called on it. ContactLog goes on an object as a behaviour, and its
 * overrides append to one journal in the order the notices arrive.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

/// <summary>Writes every contact notice it receives as "Kind:other" into a journal, and keeps what came with it.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Journal = new();
    public Vector3 LastRelativeVelocity;
    public string LastOtherTag = "";
    public Vector3 LastNormal;
    public int LastContactCount;
    public Action<Collision>? OnEnter;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Journal.Add("CollisionEnter:" + collision.GameObject.Name);
        LastRelativeVelocity = collision.RelativeVelocity;
        LastOtherTag = collision.GameObject.Tag;
        LastContactCount = collision.ContactCount;
        // A collision may come without contact points, so index 0 is read only when the count
        // allows it; otherwise the normal is zero.
        LastNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
        // The callback runs last, so a handler finds the journal and the Last fields already
        // filled for this collision.
        OnEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Journal.Add("CollisionStay:" + collision.GameObject.Name);

    protected internal override void OnCollisionExit(Collision collision) => Journal.Add("CollisionExit:" + collision.GameObject.Name);

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add("TriggerEnter:" + other.GameObject.Name);

    protected internal override void OnTriggerStay(Collider other) => Journal.Add("TriggerStay:" + other.GameObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Journal.Add("TriggerExit:" + other.GameObject.Name);

    /// <summary>The journal without the stay notices, which come every step.</summary>
    public List<string> Changes() => Journal.FindAll(static e => !e.Contains("Stay:"));
}

internal static class Make
{
    public const float Step = 0.02f;

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The centre lies half a metre down and the box is 1 m high, so the top face is at Y = 0 and a
    /// unit box rests with its centre at 0.5.
    /// </summary>
    public static GameObject Ground(string name = "ground") => Box(name, new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    public static Rigidbody Body(GameObject go) => go.AddComponent<Rigidbody>();
}
