using System.Collections;

namespace Spearpath.Game;

/// <summary>Makes an enemy's body glow briefly with an emission colour when one of its parts takes a hit that does not break it.</summary>
public sealed class FlashEnemy : Behaviour
{
    /// <summary>Emission colour at the peak of the flash.</summary>
    public Color m_FlashColor;
    /// <summary>The body whose material flashes.</summary>
    public SkinnedMeshRenderer? m_Renderer;

    [NonSerialized] private Material? material;

    private const float RampTime = 0.05f;
    // Waits carry no state of their own, so one serves every flash.
    private static readonly WaitForSeconds Hold = new(RampTime);

    protected override void OnFirstFrame()
    {
        if (m_Renderer != null) material = m_Renderer.Material;
        material?.EnableKeyword(Material.EmissionKeyword);
    }

    /// <summary>Starts one flash; overlapping flashes each run to the end, and the last leaves the glow off.</summary>
    public void ActivateFlashEffect()
    {
        if (material == null || !IsActiveAndEnabled) return;
        StartRoutine(FlashEffecf());
    }

    private IEnumerator FlashEffecf()
    {
        var mat = material;
        if (mat == null || !Exists(m_Renderer)) yield break;
        float ElapsedTime = 0f;
        float TotalTime = RampTime;
        Color currentColor = mat.GetColor(Material.EmissionColorProperty);
        while (ElapsedTime < TotalTime)
        {
            ElapsedTime += Time.Delta;
            mat.SetColor(Material.EmissionColorProperty, Color.Lerp(currentColor, m_FlashColor, Math.Min(ElapsedTime / TotalTime, 1f)));
            yield return null;
            if (!Exists(m_Renderer)) yield break;
        }
        ElapsedTime = 0f;
        yield return Hold;
        if (!Exists(m_Renderer)) yield break;
        currentColor = mat.GetColor(Material.EmissionColorProperty);
        var black = new Color(0f, 0f, 0f, 1f);
        while (ElapsedTime < TotalTime)
        {
            ElapsedTime += Time.Delta;
            mat.SetColor(Material.EmissionColorProperty, Color.Lerp(currentColor, black, Math.Min(ElapsedTime / TotalTime, 1f)));
            yield return null;
            if (!Exists(m_Renderer)) yield break;
        }
    }
}
