namespace Spearpath.Game;

/// <summary>
/// A development guide (shown only with the development option): draws the bone hierarchy below
/// its own transform as red lines, each bone to each of its children, depth-first.
/// </summary>
public sealed class DrawBones : Behaviour
{
    // After the animators have posed the bones, so the guides sit on this frame's skeleton.
    protected override void OnLateFrame()
    {
        if (Engine.Options.DevelopmentMode) DrawGuides();
    }

    /// <summary>Adds this frame's guide lines.</summary>
    public void DrawGuides()
    {
        var guides = Engine.GetSystem<GuideLines>();
        guides.Color = Color.Red;
        DrawHierarchy(guides, Transform);
    }

    private static void DrawHierarchy(GuideLines guides, Transform bone)
    {
        var children = bone.Children;
        for (int i = 0; i < children.Count; i++)
        {
            guides.Draw(bone.Position, children[i].Position);
            DrawHierarchy(guides, children[i]);
        }
    }
}
