using System.Numerics;

namespace Spearpath.Platform;

/// <summary>Makes a cut-off limb a falling body: a box around its pieces, a rigid body, and a small kick away from the body.</summary>
internal static class LimbPhysics
{
    private const float DefaultMass = 3f;
    private const float DefaultKick = 1.5f;

    public static void Attach(SceneObject limb, List<MeshRenderer> pieces, SkinnedMeshRenderer body, LimbSlicer? slicer)
    {
        // Loose limbs are debris: they tumble on the ground but never hit the player.
        int debris = Engine.Current.Content.Layers.NameToLayer("Debris");
        if (debris >= 0) limb.Layer = debris;

        var box = limb.AddComponent<BoxCollider>();
        if (LocalBounds(limb.Transform, pieces, out var min, out var max))
        {
            box.Center = (min + max) * 0.5f;
            box.Size = Vector3.Max(max - min, new Vector3(0.05f));
        }

        var rb = limb.AddComponent<RigidBody>();
        rb.Mass = slicer?.SeveredMass ?? DefaultMass;
        float kick = slicer?.KickSpeed ?? DefaultKick;
        var away = limb.Transform.Position - body.Transform.Position;
        away.Y = 0;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : body.Transform.Right;
        rb.Velocity = (away + Vector3.UnitY * 0.6f) * kick;
        rb.AngularVelocity = Vector3.Cross(Vector3.UnitY, away) * kick * 2f;
    }

    /// <summary>The box around the pieces' meshes in the limb's own space.</summary>
    private static bool LocalBounds(Transform limb, List<MeshRenderer> pieces, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var mesh = pieces[i].DrawMesh;
            if (mesh == null) continue;
            var t = pieces[i].Transform;
            var lo = mesh.BoundsMin;
            var hi = mesh.BoundsMax;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var p = limb.InverseTransformPoint(t.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        return any;
    }
}
