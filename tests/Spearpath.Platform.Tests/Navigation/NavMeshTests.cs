/*
 * Checks path finding and point sampling on small meshes whose answers can be worked out by hand.
 * Each test builds its own NavStage, puts ground into it, and queries the navigation system or the
 * mesh beneath it. Surfaces changed by a test count only after Rebuild, so that call stands
 * between the edit and the query. The NavPath is made by the caller and filled by the search.
 */
namespace Spearpath.Platform.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// A positive margin shrinks the tested area on all four sides, so a point on the pillar's
    /// edge, where a shortest path runs, does not count as inside.
    /// </summary>
    private static bool InPillar(Vector3 p, float margin = 0.01f) => p.X > 2f + margin && p.X < 4f - margin && p.Z > 2f + margin && p.Z < 4f - margin;

    [Fact]
    public void A_path_bends_round_the_hole_at_its_corners()
    {
        using var stage = new NavStage();
        stage.Ring();
        var path = new NavPath();

        Assert.True(stage.Navigation.FindPath(new Vector3(1f, 0, 3f), new Vector3(5f, 0, 3f), path));

        Assert.True(path.IsComplete);
        Assert.Equal(4, path.CornerCount);
        // From (1, 3) to the corner (2, 2) is √2, along the hole 2, and on to (5, 3) another √2:
        // about 4.83.
        Assert.Equal(2f + 2f * MathF.Sqrt(2f), path.Length, 0.01f);
        var first = path.GetCorner(1);
        var second = path.GetCorner(2);
        Assert.Equal(2f, first.X, 0.001f);
        Assert.Equal(4f, second.X, 0.001f);
        Assert.Equal(first.Z, second.Z, 0.001f);
        // Start and end lie level with the hole's middle, so both ways round are equally long and
        // either side is accepted.
        Assert.True(first.Z == 2f || first.Z == 4f, $"corner at {first}");
        for (int i = 1; i < path.CornerCount; i++)
            for (float t = 0.05f; t < 1f; t += 0.05f)
                Assert.False(InPillar(Vector3.Lerp(path.GetCorner(i - 1), path.GetCorner(i), t)));
    }

    [Fact]
    public void A_straight_way_needs_no_corners_and_an_unreachable_end_leads_as_near_as_it_gets()
    {
        using var stage = new NavStage();
        stage.Ring();
        var path = new NavPath();

        Assert.True(stage.Navigation.FindPath(new Vector3(1f, 0, 1f), new Vector3(5f, 0, 1f), path));
        Assert.Equal(2, path.CornerCount);

        var lone = SceneObject.Create("Far").AddComponent<NavMeshSurface>();
        lone.Polygons.Add(NavStage.Square(20, 20, 22, 22));
        stage.Navigation.Rebuild();
        // The far square shares no edge with the ring, so the path stops at the ring's corner
        // nearest to it, (6, 6), and is marked incomplete.
        Assert.True(stage.Navigation.Mesh.FindPath(new Vector3(1f, 0, 1f), new Vector3(21f, 0, 21f), path, searchDistance: 50f));
        Assert.False(path.IsComplete);
        Assert.True(Vector3.Distance(new Vector3(6f, 0, 6f), path.Destination) < 0.01f, $"ends at {path.Destination}");
    }

    [Fact]
    public void Sampling_finds_the_nearest_point_on_the_mesh_and_nothing_out_of_reach()
    {
        using var stage = new NavStage();
        stage.Ring();

        Assert.True(stage.Navigation.SamplePosition(new Vector3(3f, 1f, 3.2f), 2f, out var p));
        Assert.Equal(0f, p.Y, 0.001f);
        // The query point hangs over the hole; the nearest edge is z = 4, about 1.28 away with the
        // height counted, within the reach of 2.
        Assert.True(InPillar(new Vector3(3f, 0, 3.2f)) && !InPillar(p, 0.001f));
        Assert.False(stage.Navigation.SamplePosition(new Vector3(30f, 0f, 30f), 5f, out _));
    }

    [Fact]
    public void Box_colliders_marked_walkable_give_their_tops_shrunk_by_the_margin()
    {
        using var stage = new NavStage();
        var deck = SceneObject.Create("Deck");
        deck.Transform.Position = new Vector3(0, 0.5f, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 4f);
        var surface = deck.AddComponent<NavMeshSurface>();
        surface.UseBoxColliders = true;
        surface.EdgeMargin = 0.5f;
        stage.Navigation.Rebuild();

        Assert.Equal(1, stage.Navigation.Mesh.PolygonCount);
        Assert.True(stage.Navigation.SamplePosition(new Vector3(9f, 3f, 0f), 10f, out var p));
        // Half the width less the margin is 5 - 0.5 = 4.5, and the top lies at 0.5 + 0.5 = 1.
        Assert.True(Vector3.Distance(new Vector3(4.5f, 1f, 0f), p) < 0.001f, $"sampled {p}");
    }
}
