using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// The view rides at the player's eye. Wherever the player can stand on a level's walkway, and
/// wherever that level's moving props have swung to, nothing of the scenery is drawn within the
/// near plane's reach of the eye: the camera never shows the inside of level geometry.
/// </summary>
public sealed class CameraClearanceTests : IDisposable
{
    /// <summary>The eye over the walkway: the player's centre rides 1 above it, the eye 0.62 above that.</summary>
    private const float EyeHeight = 1.62f;
    /// <summary>The agent's radius keeps the player this far inside the walkway's edge.</summary>
    private const float AgentRadius = 0.4f;
    /// <summary>The near plane's corners reach about this far from the eye; nothing drawn may come closer.</summary>
    private const float Clearance = 0.25f;

    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    // Whether the walkway leads through scenery somewhere (a boulder, a post, a sliding wall).
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    [InlineData(8, true)]
    public void Wherever_the_eye_goes_no_scenery_is_drawn_around_it(int level, bool passesThrough)
    {
        _game.WriteProfile(level);
        _game.Boot();
        _game.Step(3);
        var rig = Camera.Main!.GetComponent<CameraRig>()!;
        var registry = Engine.Current.GetSystem<RenderRegistry>();
        var renderers = new List<MeshRenderer>();
        foreach (var root in _game.ActiveScene.Roots)
            if (!root.IsDestroyed) Collect(root.Transform, renderers);
        var movers = new List<BackAndForth>();
        Engine.Current.Objects.FindAll(movers);
        var eyes = EyePoints();
        Assert.NotEmpty(eyes);

        var clashes = new List<string>();
        int hiddenSomewhere = 0;
        // The props' swings, from one end to the other.
        foreach (float phase in new[] { -1f, 0f, 1f })
        {
            foreach (var m in movers)
            {
                if (!m.Move) continue;
                var c = m.StartPosition;
                float s = m.delta * phase;
                m.Transform.Position = m.Axis == Axis.UpDown ? c + new Vector3(0, s, 0) : c + new Vector3(s, 0, 0);
            }
            foreach (var eye in eyes)
            {
                rig.Clearance.Update(eye, registry);
                // Scenery only: warriors by the walkway are kept out of the eye too.
                hiddenSomewhere += rig.Clearance.Hidden.Any(renderers.Contains) ? 1 : 0;
                foreach (var r in renderers)
                {
                    if (!r.IsActiveAndEnabled || r.DrawMesh is not { } mesh) continue;
                    var toWorld = r.Transform.LocalToWorld;
                    if (!Matrix4x4.Invert(toWorld, out var toLocal)) continue;
                    var nearest = Vector3.Transform(Vector3.Clamp(Vector3.Transform(eye, toLocal), mesh.BoundsMin, mesh.BoundsMax), toWorld);
                    if (Vector3.Distance(nearest, eye) < Clearance) clashes.Add($"{Path(r.Transform)} at eye {eye}");
                }
            }
        }
        Assert.True(clashes.Count == 0, $"level {level}: {clashes.Count} things drawn around the eye: " + string.Join("; ", clashes.Distinct().Take(8)));
        Assert.Equal(passesThrough, hiddenSomewhere > 0);
        // Back at the start, everything is drawn again.
        rig.Clearance.Update(eyes[0], registry);
        Assert.DoesNotContain(rig.Clearance.Hidden, renderers.Contains);
    }

    [Theory]
    [InlineData(1, "rubble", "Debris")]
    [InlineData(6, "enemy-walker", "NPC")]
    [InlineData(8, "flyer", "NPC")]
    public void A_moving_thing_at_the_eye_is_not_drawn_and_is_drawn_again_once_it_is_away(int level, string template, string layer)
    {
        _game.WriteProfile(level);
        _game.Boot();
        _game.Step(3);
        var eye = Camera.Main!.Transform;
        var thing = SceneObject.Copy(Engine.Current.Content.GetTemplate(template), eye.Position + eye.Forward * 0.3f, eye.Rotation);
        thing.Layer = SmallLayer(layer);
        if (thing.GetComponent<RigidBody>() is not { } body) body = thing.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var meshes = thing.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();
        Assert.NotEmpty(meshes);
        _game.Step(2);
        // Within a moment: whatever of it lies near the eye is not drawn.
        var near = meshes.Where(r => Distance(r, eye.Position) < 0.5f).ToList();
        Assert.NotEmpty(near);
        Assert.All(near, r => Assert.False(r.Enabled, $"{Path(r.Transform)} fills the view"));

        thing.Transform.Position = eye.Position + eye.Forward * 6f;
        _game.Step(2);
        Assert.All(near, r => Assert.True(r.Enabled, $"{Path(r.Transform)} stays hidden far from the eye"));
        // The player's own spear in the hand is never hidden.
        Assert.All(SceneObject.FindWithTag("Player")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy), r => Assert.DoesNotContain(r, Camera.Main.GetComponent<CameraRig>()!.Clearance.Hidden));
    }

    private static int SmallLayer(string name) => Engine.Current.Content.Layers.NameToLayer(name);

    private static float Distance(MeshRenderer r, Vector3 eye)
    {
        if (r.DrawMesh is not { } mesh || !Matrix4x4.Invert(r.Transform.LocalToWorld, out var toLocal)) return float.PositiveInfinity;
        var nearest = Vector3.Transform(Vector3.Clamp(Vector3.Transform(eye, toLocal), mesh.BoundsMin, mesh.BoundsMax), r.Transform.LocalToWorld);
        return Vector3.Distance(nearest, eye);
    }

    /// <summary>Renderers of the level's own things: not the player, enemies, effects or loose pieces.</summary>
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        var o = t.SceneObject;
        if (o.GetComponent<PlayerTrigger>() != null || o.GetComponent<EnemyHealth>() != null || o.GetComponent<SpearTrigger>() != null) return;
        if (o.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var child in t.Children) Collect(child, into);
    }

    /// <summary>Eye positions over every walkable polygon, on a half-unit grid, kept the agent's radius inside the edges.</summary>
    private static List<Vector3> EyePoints()
    {
        var eyes = new List<Vector3>();
        var surfaces = new List<NavMeshSurface>();
        Engine.Current.Objects.FindAll(surfaces);
        foreach (var surface in surfaces)
            foreach (var poly in surface.Polygons)
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in poly.Vertices)
                {
                    var w = surface.Transform.TransformPoint(v);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
                for (float x = min.X + AgentRadius; x <= max.X - AgentRadius + 1e-3f; x += 0.5f)
                    for (float z = min.Z + AgentRadius; z <= max.Z - AgentRadius + 1e-3f; z += 0.5f)
                        eyes.Add(new Vector3(x, max.Y + EyeHeight, z));
            }
        return eyes;
    }

    private static string Path(Transform t) => t.Parent == null ? t.SceneObject.Name : Path(t.Parent) + "/" + t.SceneObject.Name;
}
