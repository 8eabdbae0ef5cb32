namespace Spearpath.Game;

/// <summary>
/// Lifts the enemies of a level off its ground and sky: every enemy (an object tagged "NPC", those
/// spawned later too) glows faintly with <see cref="GlowColor"/> through all its pieces, so it reads
/// against the night at a glance, and on a bright level its body may take a darker
/// <see cref="BodyColor"/>, so it stands out from sand, snow or pale stone, and gear of a colour
/// that would melt into the level can be repainted. A hit's flash takes the
/// glow over while it lasts and the glow comes back once the flash has gone out.
/// </summary>
public sealed class EnemyGlow : Behaviour
{
    /// <summary>The emission every enemy piece gets; warm, like the enemies' own colours.</summary>
    public Color GlowColor = new(0.3f, 0.1f, 0.06f);
    /// <summary>The colour of every enemy's body (its skin, not its gear); left alone while the alpha is 0.</summary>
    public Color BodyColor = new(0f, 0f, 0f, 0f);
    /// <summary>Pieces drawn with <see cref="Repainted"/> (a shield's yellow board, say) take <see cref="Repaint"/> instead, where that colour would melt into the level.</summary>
    public Material? Repainted;
    public Material? Repaint;
    /// <summary>More pieces to repaint the same way (a club's grey iron against a pale god-mode rim, say).</summary>
    [ContentRange(MaxItems = 8)]
    public List<MaterialRepaint> MoreRepaints = new();

    private static readonly Color Dark = new(0f, 0f, 0f, 1f);

    [NonSerialized] private readonly List<SceneObject> m_found = new();
    [NonSerialized] private readonly HashSet<SceneObject> m_seen = new();
    [NonSerialized] private readonly List<Material> m_glowing = new();
    [NonSerialized] private readonly List<Renderer> m_pieces = new();

    protected override void OnFrame()
    {
        SceneObject.FindAllWithTag("NPC", m_found);
        for (int i = 0; i < m_found.Count; i++)
            if (m_seen.Add(m_found[i])) Light(m_found[i]);
        // A flash fades to no emission at all: that is where the glow belongs again.
        for (int i = 0; i < m_glowing.Count; i++)
            if (m_glowing[i].EmissionColor == Dark || !m_glowing[i].IsKeywordEnabled(Material.EmissionKeyword))
            {
                m_glowing[i].EnableKeyword(Material.EmissionKeyword);
                m_glowing[i].EmissionColor = GlowColor;
            }
        if (m_seen.Count > 4 * m_found.Count + 64) m_seen.RemoveWhere(o => o.IsDestroyed);
    }

    private void Light(SceneObject enemy)
    {
        m_pieces.Clear();
        enemy.GetComponentsInChildren(m_pieces, includeInactive: true);
        for (int i = 0; i < m_pieces.Count; i++)
        {
            // A body's pieces without a material of their own draw with the body's.
            if (m_pieces[i].SharedMaterial == null) continue;
            var repaint = RepaintOf(m_pieces[i].SharedMaterial!);
            if (!ReferenceEquals(repaint, m_pieces[i].SharedMaterial)) m_pieces[i].SharedMaterial = repaint;
            var material = m_pieces[i].Material;
            if (BodyColor.A > 0f && m_pieces[i] is SkinnedMeshRenderer) material.Color = BodyColor;
            material.EnableKeyword(Material.EmissionKeyword);
            material.EmissionColor = GlowColor;
            if (!m_glowing.Contains(material)) m_glowing.Add(material);
        }
    }

    private Material RepaintOf(Material material)
    {
        if (Repaint != null && ReferenceEquals(material, Repainted)) return Repaint;
        for (int i = 0; i < MoreRepaints.Count; i++)
            if (MoreRepaints[i].To != null && ReferenceEquals(material, MoreRepaints[i].From)) return MoreRepaints[i].To!;
        return material;
    }

    protected override void OnDestroyed()
    {
        m_glowing.Clear();
        m_seen.Clear();
    }
}
