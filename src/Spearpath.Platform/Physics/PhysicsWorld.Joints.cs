using System.Numerics;

namespace Spearpath.Platform;

// Joints: built once both bodies are in play, rebuilt when their settings change, let go when a body leaves.
public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _reanchor = new();

    /// <summary>A joint's settings changed: it is built again before the next step.</summary>
    internal void JointChanged(Joint j)
    {
        _playChanged = true;
        j.NeedsBuild = true;
    }

    internal void AddJoint(Joint j)
    {
        _playChanged = true;
        if (j.World != null) return;
        j.World = this;
        j.NeedsBuild = true;
        _joints.Add(j);
        TryBuild(j);
    }

    internal void RemoveJoint(Joint j)
    {
        _playChanged = true;
        if (j.World != this) return;
        _reanchor.Remove(j);
        Unbuild(j);
        j.NeedsBuild = false;
        j.World = null;
        _joints.Remove(j);
    }

    private void SyncJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.NeedsBuild)
            {
                Unbuild(j);
                TryBuild(j);
            }
            if (j.Built) j.BeforeStep(dt);
        }
    }

    /// <summary>A body came into play: joints waiting for it can take hold.</summary>
    private void MarkJointsFor(RigidBody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.NeedsBuild && (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb)) TryBuild(j);
        }
    }

    /// <summary>
    /// A body's centre of mass moved because its colliders changed (say a child's collider came
    /// into play after the joint was built, or left for a body of its own): the physics library
    /// holds joints at points fixed relative to the centre of mass, so without taking hold again
    /// the joints would pull their bodies apart by the shift. They take hold again right after the
    /// next step, when every body's physics pose matches its transform (before it, kinematic
    /// bodies are still on their way to where the animation put them).
    /// </summary>
    private void ReanchorJointsOf(RigidBody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built && (j.BuiltBody == rb || j.BuiltConnected == rb) && !_reanchor.Contains(j)) _reanchor.Add(j);
        }
    }

    private void ReanchorJoints()
    {
        if (_reanchor.Count == 0) return;
        for (int i = 0; i < _reanchor.Count; i++)
        {
            var j = _reanchor[i];
            if (j.World != this || !j.Built) continue;
            Unbuild(j);
            if (!TryBuild(j)) j.NeedsBuild = true;
        }
        _reanchor.Clear();
    }

    /// <summary>A body leaves play: its joints let go, and wait to be built again should it come back.</summary>
    private void ReleaseJointsOf(RigidBody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltBody == rb || j.BuiltConnected == rb || (j.Built && j.SceneObject == rb.SceneObject))
            {
                Unbuild(j);
                j.NeedsBuild = true;
            }
        }
    }

    private bool TryBuild(Joint j)
    {
        RigidBody? own = null;
        var comps = j.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody rb && rb.Native != null) { own = rb; break; }
        if (own == null) return false;

        var connected = j.ConnectedBody;
        Jitter2.Dynamics.RigidBody first;
        if (connected is not null)
        {
            if (!Component.Exists(connected) || connected.Native == null) return false;
            first = connected.Native;
        }
        else first = _world.NullBody;
        var second = own.Native!;
        if (first == second) return false;

        var t = own.Transform;
        UseStepPosesAround(t);
        var anchor = t.TransformPoint(j.Anchor);
        Vector3 axis, secondary;
        if (j.AxesInWorldSpace) { axis = j.Axis; secondary = j.SecondaryAxisRaw; }
        else { axis = t.TransformDirection(j.Axis); secondary = t.TransformDirection(j.SecondaryAxisRaw); }
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        secondary -= axis * Vector3.Dot(secondary, axis);
        if (secondary.LengthSquared() < 1e-10f)
        {
            secondary = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            secondary = Vector3.Cross(secondary, axis);
        }
        secondary = Vector3.Normalize(secondary);

        j.Build(_world, first, second, new JointFrame(anchor, axis, secondary));
        j.Built = true;
        j.NeedsBuild = false;
        j.BuiltBody = own;
        j.BuiltConnected = connected;
        if (!j.EnableCollision && connected != null)
        {
            j.KeepsBodiesApart = true;
            own.IgnoredBodies.Add(connected);
            connected.IgnoredBodies.Add(own);
        }
        second.SetActivationState(true);
        if (connected != null) first.SetActivationState(true);
        return true;
    }

    private void Unbuild(Joint j)
    {
        if (!j.Built) return;
        for (int i = 0; i < j.Parts.Count; i++)
            if (j.Parts[i].IsValid) _world.Remove(j.Parts[i]);
        j.Parts.Clear();
        if (j.KeepsBodiesApart && j.BuiltBody != null && j.BuiltConnected != null)
        {
            j.BuiltBody.IgnoredBodies.Remove(j.BuiltConnected);
            j.BuiltConnected.IgnoredBodies.Remove(j.BuiltBody);
        }
        j.KeepsBodiesApart = false;
        // What the joint held must notice that it is free.
        j.BuiltBody?.Native?.SetActivationState(true);
        j.BuiltConnected?.Native?.SetActivationState(true);
        j.BuiltBody = null;
        j.BuiltConnected = null;
        j.Built = false;
    }
}
