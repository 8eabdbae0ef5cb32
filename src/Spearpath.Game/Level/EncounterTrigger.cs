namespace Spearpath.Game;

/// <summary>
/// Stages an encounter: the objects it lists wait switched off until the player walks into this
/// trigger volume, then come on once. Enemies that leave the level a while after they start (the
/// ragdoll warriors), spawners whose wave runs from their first frame, and flyers that set off at
/// once all begin when the player gets there rather than when the level loads.
/// </summary>
public sealed class EncounterTrigger : Behaviour
{
    /// <summary>Switched on when the player arrives (they should start switched off).</summary>
    public SceneObject[] Objects = [];

    [NonSerialized] private bool m_Triggered;

    /// <summary>The player has arrived and the objects are on.</summary>
    public bool Triggered => m_Triggered;

    /// <summary>The player gathered its enemies when the level loaded, while these were off: tell it of them (a group's too).</summary>
    private static void Register(Movement player, Transform t)
    {
        var o = t.SceneObject;
        if (o.CompareTag("NPC"))
        {
            if (!Contains(player.Enemies, o)) player.AddEnemyToList(o);
            return;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Register(player, children[i]);
    }

    private static bool Contains(IReadOnlyList<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == o) return true;
        return false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (m_Triggered || !other.CompareTag("Player")) return;
        m_Triggered = true;
        var player = other.GetComponentInParent<Movement>();
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = Objects[i];
            if (!SceneObject.Exists(o)) continue;
            o.SetActive(true);
            if (player != null) Register(player, o.Transform);
        }
    }
}
