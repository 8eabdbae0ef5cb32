using System.Numerics;

namespace Spearpath.Desktop.Rendering;

/// <summary>The scene's light, sky and fog for one frame, gathered from its light and lighting components.</summary>
public struct FrameLighting
{
    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Vector3 Sky;
    public Vector3 ViewPosition;
    /// <summary>The camera's forward axis; fog grows with depth along it.</summary>
    public Vector3 ViewForward;
    public Vector3 FogColor;
    public Vector2 FogRange;
    public bool FogEnabled;
    /// <summary>Game time in seconds, for surfaces that pulse (slow motion slows them too).</summary>
    public float Time;
}
