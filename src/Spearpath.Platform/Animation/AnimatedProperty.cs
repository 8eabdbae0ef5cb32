namespace Spearpath.Platform;

/// <summary>What a clip curve drives on its target object.</summary>
internal enum AnimatedProperty
{
    LocalRotation,
    LocalPosition,
    LocalScale,
    AnchoredPosition,
    Color,
}
