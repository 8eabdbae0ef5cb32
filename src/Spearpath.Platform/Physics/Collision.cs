using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// A solid contact as the receiving side sees it: the other collider, its object and the contacts.
/// The physics world hands out the same few instances step after step, so one is valid during the
/// call that receives it; keep a <see cref="Clone"/> to look at it later.
/// </summary>
public sealed class Collision
{
    /// <summary>The most contact points one collision carries.</summary>
    public const int MaxContacts = 4;

    private readonly ContactPoint[] _contacts;
    private int _count;

    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        _contacts = contacts;
        _count = contacts.Length;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>An empty one for the physics world to fill and reuse.</summary>
    internal Collision() : this(null!, new ContactPoint[MaxContacts], Vector3.Zero) => _count = 0;

    internal void Reset(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        _count = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (_count < _contacts.Length) _contacts[_count++] = contact;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _count);
    public int ContactCount => _count;
    public ContactPoint GetContact(int index) => (uint)index < (uint)_count ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>A copy of its own, which stays as it is after the call.</summary>
    public Collision Clone() => new(Collider, Contacts.ToArray(), RelativeVelocity);
}
