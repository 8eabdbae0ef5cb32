namespace Spearpath.Platform;

/// <summary>Shared data loaded once from content by path (materials, clips, fonts, enemy kinds…).</summary>
public abstract class Asset
{
    /// <summary>Path under content/assets without extension, e.g. "materials/stone".</summary>
    public string AssetPath { get; internal set; } = "";
}
