namespace Spearpath.Game;

/// <summary>
/// A development tap tool (on only with the development option): a tap casts a ray from the main
/// camera, and the body part it meets takes a test hit along the ray. A part of a ragdoll enemy
/// standing animated shows it with the ragdoll's hit reaction.
/// </summary>
public sealed class InputRay : Behaviour
{
    /// <summary>How far a tap reaches, world units.</summary>
    public const float MaxDistance = 100f;

    /// <summary>Length factor of the hit vector.</summary>
    [ContentRange(-1000, 1000)]
    public float Hitforce = 10f;
    [NonSerialized] private Ray ray;

    /// <summary>The last tap's ray.</summary>
    public Ray LastRay => ray;

    protected override void OnFrame()
    {
        if (!Engine.Options.DevelopmentMode) return;
        // The primary button going down, or the first finger landing.
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        var camera = Camera.Main;
        if (camera == null) return;
        ray = camera.ScreenPointToRay(Input.GetTouch(0).Position);
        // A standing enemy's bones are trigger volumes, so the ray must meet triggers too.
        if (!Physics.Raycast(ray, out var hit, MaxDistance, Physics.DefaultRaycastLayers, includeTriggers: true)) return;
        var part = hit.Collider.GetComponent<BodyScript>();
        if (part != null) Hit(part, ray.Direction * Hitforce);
    }

    /// <summary>
    /// Hands the hit to the part's ragdoll, which starts its hit reaction when the enemy stands
    /// animated; a part without a ragdoll body takes the force-only hit, which changes nothing.
    /// </summary>
    private static void Hit(BodyScript part, Vector3 force)
    {
        var ragdoll = part.GetComponentInParent<RagdollSystem>();
        if (ragdoll == null || part.GetComponent<RigidBody>() == null)
        {
            part.ApplyHitForce(force);
            return;
        }
        part.ApplyHitForce(part.BodyPart, force);
        if (ragdoll.m_ragdollState == RagdollState.Animated) ragdoll.m_ragdollState = RagdollState.HitState;
    }
}
