namespace Spearpath.Game;

/// <summary>
/// One body part on a bone of an enemy's skeleton: adds up the damage dealt to it, passes it on to
/// the enemy's hit points and flashes the enemy while the part holds, and breaks the part once the
/// damage reaches <see cref="DamageBeforeBreak"/>: the intact part's pieces go, loose replacement
/// pieces fall free, a right arm drops its weapon, and a critical part kills the enemy.
/// </summary>
public sealed class BodyScript : Behaviour
{
    public BodyPart BodyPart = BodyPart.None;
    /// <summary>Breaking this part kills the enemy.</summary>
    public bool IsCritical;
    /// <summary>The ragdoll pins this bone to the world while a hit reaction pushes another part.</summary>
    public bool IsGroundedJoint;
    /// <summary>Accumulated damage at which the part breaks.</summary>
    public float DamageBeforeBreak;
    /// <summary>Objects that belong to the intact part, deactivated when it breaks.</summary>
    public SceneObject[] ConnectedParts = [];
    /// <summary>A rigid replacement piece, hidden while the part is intact, released when it breaks.</summary>
    public MeshRenderer? NonRiggedBodyPart;
    /// <summary>A skinned replacement piece, hidden while the part is intact, released when it breaks.</summary>
    public SkinnedMeshRenderer? NonRiggedSkinPart;
    /// <summary>Colliders switched off when the part breaks.</summary>
    public Collider[] ConnectedColiiders = [];
    /// <summary>The part ignores damage.</summary>
    public bool CannotHit;

    /// <summary>The part is broken (by damage, or marked so by the leg rules of the enemy's locomotion).</summary>
    [NonSerialized] public bool isBroken;

    [NonSerialized] private RagdollSystem? m_ragdollSystem;
    [NonSerialized] private float currentDamage;
    [NonSerialized] private EnemyHealth? m_EnemyHealth;
    [NonSerialized] private FlashEnemy? m_FlashEnemy;
    [NonSerialized] private Transform? weapon;
    [NonSerialized] private RigidBody? weaponrb;
    [NonSerialized] private Collider? weaponCol;
    [NonSerialized] private bool m_seenAlive;

    private const float ReleasedMass = 10f;
    /// <summary>Tag of a shield a spear breaks on.</summary>
    private const string ShieldTag = "Shield";

    /// <summary>Damage taken so far.</summary>
    public float CurrentDamage => currentDamage;
    /// <summary>The weapon a right-arm part holds, if any.</summary>
    public Transform? Weapon => weapon;

    protected override void OnFirstFrame()
    {
        m_ragdollSystem = GetComponentInParent<RagdollSystem>();
        m_EnemyHealth = GetComponentInParent<EnemyHealth>();
        m_FlashEnemy = GetComponentInParent<FlashEnemy>();
        if (BodyPart is BodyPart.RightUpperArm or BodyPart.RightElbow) weapon = RecursiveFindChild(Transform, "Weapon");
        if (weapon == null) return;
        weaponrb = weapon.GetComponent<RigidBody>() ?? weapon.SceneObject.AddComponent<RigidBody>();
        weaponCol = weapon.GetComponent<Collider>();
        // Held, the weapon moves with the hand.
        weaponrb.IsKinematic = true;
    }

    public bool hasBroken() => isBroken;

    /// <summary>
    /// A dead warrior lets go of its weapon: held in a limp hand it would stand up out of the body
    /// on its end, wherever the hand happens to point.
    /// </summary>
    protected override void OnFrame()
    {
        if (weapon == null || weapon.Parent == null || m_EnemyHealth == null) return;
        // Hit points read 0 until their first frame: only a warrior seen alive can die.
        if (!m_EnemyHealth.IsDead()) m_seenAlive = true;
        // A warrior that vanished (crushed by a rock, spiked) took its weapon with it, collider and all.
        else if (m_seenAlive && weaponCol != null && weaponCol.Enabled) DropWeapon();
    }

    /// <summary>Adds damage to the part; a part that reaches its threshold breaks.</summary>
    public void ApplyDamageAmount(int damage)
    {
        if (CannotHit) return;
        currentDamage += damage;
        isBroken = currentDamage >= DamageBeforeBreak;
        if (!isBroken)
        {
            m_EnemyHealth?.TakeDamage(damage);
            m_FlashEnemy?.ActivateFlashEffect();
            return;
        }

        DisableConnectedParts();
        if (BodyPart != BodyPart.Hip)
        {
            if (NonRiggedBodyPart != null) ReleaseRigidPiece(NonRiggedBodyPart);
            if (NonRiggedSkinPart != null) ReleaseSkinPiece(NonRiggedSkinPart);
            if (BodyPart is BodyPart.RightUpperArm or BodyPart.RightElbow && weapon != null) DropWeapon();
        }
        if (IsCritical) m_EnemyHealth?.ClearHealth();
        else m_EnemyHealth?.TakeDamage(damage);
    }

    /// <summary>Hides the pieces of the intact part and switches its colliders off.</summary>
    public void DisableConnectedParts()
    {
        for (int i = 0; i < ConnectedParts.Length; i++)
            if (ConnectedParts[i] != null) ConnectedParts[i].SetActive(false);
        for (int i = 0; i < ConnectedColiiders.Length; i++)
            if (ConnectedColiiders[i] != null) ConnectedColiiders[i].Enabled = false;
    }

    /// <summary>
    /// Lets go of a shield this part carries (a crawler drops it to drag itself along): the
    /// strapped shield goes and its loose twin falls free, so the body behind it can be struck.
    /// The part itself stays whole. False when the part carries no shield (any more).
    /// </summary>
    public bool DropShield()
    {
        var shield = CarriedShield();
        if (shield == null) return false;
        shield.SetActive(false);
        if (NonRiggedBodyPart == null || NonRiggedBodyPart.Enabled) return true;
        ReleaseRigidPiece(NonRiggedBodyPart);
        // Let go upright, a tall board would land on its edge and stand there like a wall.
        var body = NonRiggedBodyPart.GetComponent<RigidBody>();
        if (body != null) body.AngularVelocity = NonRiggedBodyPart.Transform.Right * DropTumble;
        return true;
    }

    /// <summary>An active object tagged Shield among this part's own pieces, or null.</summary>
    private SceneObject? CarriedShield()
    {
        for (int i = 0; i < ConnectedParts.Length; i++)
        {
            var part = ConnectedParts[i];
            if (part == null || !part.ActiveInHierarchy) continue;
            if (part.CompareTag(ShieldTag)) return part;
            var found = FindTagged(part.Transform, ShieldTag);
            if (found != null) return found.SceneObject;
        }
        return null;
    }

    private static Transform? FindTagged(Transform parent, string tag)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.ActiveSelf && child.SceneObject.CompareTag(tag)) return child;
            var found = FindTagged(child, tag);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Passes a hit on to the enemy's ragdoll, when it has one.</summary>
    public void ApplyHitForce(BodyPart bodyPart, Vector3 force) => m_ragdollSystem?.ApplyHitForce(bodyPart, force);

    /// <summary>A test hit without a body part: changes nothing.</summary>
    public void ApplyHitForce(Vector3 force)
    {
    }

    /// <summary>Depth-first search below <paramref name="parent"/> for a descendant named <paramref name="childName"/>.</summary>
    public static Transform? RecursiveFindChild(Transform parent, string childName)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (string.Equals(child.SceneObject.Name, childName, StringComparison.Ordinal)) return child;
            var found = RecursiveFindChild(child, childName);
            if (found != null) return found;
        }
        return null;
    }

    private static void ReleaseRigidPiece(MeshRenderer piece)
    {
        piece.Enabled = true;
        var obj = piece.SceneObject;
        obj.Transform.SetParent(null, keepWorldPose: true);
        var body = obj.GetComponent<RigidBody>() ?? obj.AddComponent<RigidBody>();
        body.Mass = ReleasedMass;
        FreePieces(obj);
    }

    private static void ReleaseSkinPiece(SkinnedMeshRenderer piece)
    {
        piece.Enabled = true;
        var obj = piece.SceneObject;
        obj.Transform.SetParent(null, keepWorldPose: true);
        var body = obj.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Mass = ReleasedMass;
            body.IsKinematic = false;
        }
        FreePieces(obj);
    }

    /// <summary>Shows every renderer of a released piece, makes its colliders solid and gives its direct children bodies of their own.</summary>
    private static void FreePieces(SceneObject obj)
    {
        // All three lists are gathered before anything changes.
        var meshes = obj.GetComponentsInChildren<MeshRenderer>();
        var skins = obj.GetComponentsInChildren<SkinnedMeshRenderer>();
        var colliders = obj.GetComponentsInChildren<Collider>();
        for (int i = 0; i < meshes.Length; i++) meshes[i].Enabled = true;
        for (int i = 0; i < skins.Length; i++) skins[i].Enabled = true;
        for (int i = 0; i < colliders.Length; i++) colliders[i].IsTrigger = false;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.GetComponent<RigidBody>() == null) child.AddComponent<RigidBody>();
        }
    }

    /// <summary>Turn given to a dropped weapon, in radians per second about its own side axis.</summary>
    private const float DropTumble = 3.5f;

    /// <summary>Seconds a dropped weapon stays on the ground; it goes about when its warrior does.</summary>
    private const float DroppedLifetime = 10f;

    private void DropWeapon()
    {
        // Both right-arm parts hold the same weapon; the first to let go drops it.
        if (weapon!.Parent == null) return;
        weapon.SetParent(null, keepWorldPose: true);
        SceneObject.Destroy(weapon.SceneObject, DroppedLifetime);
        if (weaponrb != null)
        {
            weaponrb.UseGravity = true;
            weaponrb.IsKinematic = false;
            // It tips over as it drops, so it lands lying down instead of standing on its end.
            weaponrb.AngularVelocity = weapon.Right * DropTumble;
            // The tumble can still land it balanced on an end (straight down out of a limp hand).
            if (weapon.GetComponent<LiesDown>() == null) weapon.SceneObject.AddComponent<LiesDown>();
        }
        if (weaponCol != null) weaponCol.IsTrigger = false;
    }
}
