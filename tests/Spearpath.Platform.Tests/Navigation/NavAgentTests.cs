/*
 * Checks how a navigation agent moves its object along a path, frame by frame. NavStage supplies
 * the ground, either Ring with a pillar in the middle or Islands with two parts joined by a link,
 * and Step advances the game. Tests set a destination, step long enough to arrive, and compare the
 * object's position. The later ones deal with the link, which an agent crosses by itself, waits on
 * until CompleteOffMeshLink, or leaves to game code that moves the object.
 */
namespace Spearpath.Platform.Tests.Navigation;

public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_round_an_obstacle_and_stops_within_its_stopping_distance()
    {
        // The straight line from (1, 3) to (5, 3) runs through the pillar, which fills 2 to 4 in
        // both x and z, so arriving proves a way round.
        using var stage = new NavStage();
        stage.Ring();
        var agent = stage.Agent(new Vector3(1f, 0, 3f));
        agent.StoppingDistance = 0.5f;
        var goal = new Vector3(5f, 0, 3f);
        Assert.True(agent.SetDestination(goal));

        for (int i = 0; i < 300; i++)
        {
            stage.Step();
            var p = agent.Transform.Position;
            // Tested after every step, since a check at the end would miss a shortcut through the
            // pillar. The 0.01 margin lets the agent brush its edge.
            Assert.False(p.X > 2.01f && p.X < 3.99f && p.Z > 2.01f && p.Z < 3.99f, $"walked into the pillar at {p}");
        }

        float left = Vector3.Distance(goal, agent.Transform.Position);
        Assert.True(left <= 0.5f + 0.01f, $"{left} from the goal");
        // The lower bound catches an agent that ignores the stopping distance and walks on to the
        // goal.
        Assert.True(left > 0.3f, "it stops at its stopping distance rather than on the goal");
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.RemainingDistance <= 0.51f);
        // It turned to face the way it walked last (towards +x, then down to the goal).
        Assert.True(agent.Transform.Forward.X > 0.5f, $"facing {agent.Transform.Forward}");
    }

    [Fact]
    public void A_stopped_agent_stays_put_while_its_destination_changes_and_walks_on_when_let_go()
    {
        using var stage = new NavStage();
        stage.Ring();
        var agent = stage.Agent(new Vector3(1f, 0, 1f));
        agent.SetDestination(new Vector3(5f, 0, 1f));
        // Lets the agent get under way first, so stopping has to halt real movement.
        stage.Step(20);
        agent.IsStopped = true;
        var held = agent.Transform.Position;

        for (int i = 0; i < 30; i++)
        {
            // The last pass has i = 29, which makes the final destination x = 1 + 2.9 = 3.9.
            agent.SetDestination(new Vector3(1f + i * 0.1f, 0, 5f));
            stage.Step();
        }

        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.IsStopped);
        // A stopped agent still takes new destinations and keeps a path to the latest, so clearing
        // IsStopped is enough to send it on.
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(3.9f, 0, 5f).X, agent.Destination.X, 0.001f);

        agent.IsStopped = false;
        stage.Step(120);
        Assert.True(Vector3.Distance(new Vector3(3.9f, 0, 5f), agent.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_disabled_agent_does_not_move_its_object()
    {
        using var stage = new NavStage();
        stage.Ring();
        var agent = stage.Agent(new Vector3(1f, 0, 1f));
        agent.SetDestination(new Vector3(5f, 0, 1f));
        // Switched off after a destination was set, so there is a path it could wrongly follow.
        agent.Enabled = false;
        stage.Step(60);
        Assert.Equal(new Vector3(1f, 0, 1f), agent.Transform.Position);

        // Moved by hand while off, it starts from where it was put.
        agent.Transform.Position = new Vector3(1f, 0, 5f);
        // On being enabled the agent must take up the object's present position; going on from its
        // old one would pull the object back to z = 1.
        agent.Enabled = true;
        agent.SetDestination(new Vector3(5f, 0, 5f));
        stage.Step(120);
        Assert.True(Vector3.Distance(new Vector3(5f, 0, 5f), agent.Transform.Position) < 0.05f);
    }

    [Fact]
    public void With_automatic_crossing_off_an_agent_halts_on_the_link_and_reports_where_it_lands()
    {
        using var stage = new NavStage();
        stage.Islands();
        var agent = stage.Agent(new Vector3(1f, 0, 2f));
        agent.AutoTraverseOffMeshLink = false;
        agent.SetDestination(new Vector3(9f, 1f, 2f));

        // Waits for the link for at most 120 steps, so an agent that never gets there fails the
        // test rather than hanging it.
        Assert.True(stage.Host.StepUntil(() => agent.IsOnOffMeshLink, 120));
        var link = agent.CurrentOffMeshLink;
        Assert.True(link.IsValid);
        Assert.True(Vector3.Distance(new Vector3(6f, 1f, 2f), link.EndPosition) < 0.01f, $"lands at {link.EndPosition}");
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 2f), link.StartPosition) < 0.01f);

        // A full 60 steps on, the agent must still be at the link's start, which shows it waits
        // for the game and does not drift across.
        stage.Step(60);
        Assert.True(agent.IsOnOffMeshLink);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, 2f), agent.Transform.Position) < 0.01f, $"waits at {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // Ends the crossing. The agent then goes on to its old destination without a new
        // SetDestination.
        agent.CompleteOffMeshLink();
        Assert.False(agent.IsOnOffMeshLink);
        stage.Step(120);
        Assert.True(Vector3.Distance(new Vector3(9f, 1f, 2f), agent.Transform.Position) < 0.05f, $"ends at {agent.Transform.Position}");
    }

    [Fact]
    public void With_automatic_crossing_on_an_agent_crosses_to_the_other_part()
    {
        using var stage = new NavStage();
        stage.Islands();
        var agent = stage.Agent(new Vector3(1f, 0, 1f));
        agent.SetDestination(new Vector3(9f, 1f, 3f));
        bool crossed = false;

        for (int i = 0; i < 240; i++)
        {
            stage.Step();
            // Gathers the flag over the whole walk, because the agent is on the link for part of
            // it and off again by the end.
            crossed |= agent.IsOnOffMeshLink;
        }

        Assert.True(crossed);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.True(Vector3.Distance(new Vector3(9f, 1f, 3f), agent.Transform.Position) < 0.05f, $"ends at {agent.Transform.Position}");
    }

    [Fact]
    public void Crossing_a_link_with_a_jump_height_by_itself_hops_over_the_gap_and_lands_on_the_far_side()
    {
        using var stage = new NavStage();
        var surface = stage.Islands();
        surface.Links[0].JumpHeight = 1.5f;
        // The jump height is set on the link after the stage was built, so navigation is rebuilt
        // before the agent plans its path.
        stage.Navigation.Rebuild();
        var agent = stage.Agent(new Vector3(1f, 0, 2f));
        agent.SetDestination(new Vector3(9f, 1f, 2f));

        // NaN fails the range check below, so a crossing with no frame near the middle cannot pass
        // unnoticed.
        float highest = float.NegativeInfinity, heightAtMiddle = float.NaN;
        for (int i = 0; i < 240; i++)
        {
            stage.Step();
            var p = agent.Transform.Position;
            if (!agent.IsOnOffMeshLink) continue;
            // Above the straight line from (4, 0) to (6, 1).
            float line = (p.X - 4f) / 2f;
            // The hop is measured from the sloping line between the link's ends, not from the
            // ground. At x = 5 the line is at 0.5, so a full hop of 1.5 puts the agent at y = 2.
            highest = MathF.Max(highest, p.Y - line);
            if (MathF.Abs(p.X - 5f) < 0.05f) heightAtMiddle = p.Y - line;
        }

        // Frames may fall on either side of the peak, hence the 0.05 of slack below 1.5 and none
        // above.
        Assert.InRange(highest, 1.45f, 1.5f);
        Assert.InRange(heightAtMiddle, 1.45f, 1.5f);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.True(Vector3.Distance(new Vector3(9f, 1f, 2f), agent.Transform.Position) < 0.05f, $"ends at {agent.Transform.Position}");
    }

    [Fact]
    public void A_jump_moved_by_game_code_is_finished_by_turning_crossing_back_on()
    {
        using var stage = new NavStage();
        stage.Islands();
        var agent = stage.Agent(new Vector3(1f, 0.5f, 2f));
        // The object rides 0.5 above the navigation ground, which is why it was placed at y = 0.5.
        agent.BaseOffset = 0.5f;
        agent.AutoTraverseOffMeshLink = false;
        agent.SetDestination(new Vector3(9f, 1f, 2f));
        Assert.True(stage.Host.StepUntil(() => agent.IsOnOffMeshLink, 120));

        // An arc from where the agent stands to the link's end raised by the base offset, one frame at a time.
        var from = agent.Transform.Position;
        // The link's end lies on the ground, so the offset is added to give the height at which
        // the object should land.
        var to = agent.CurrentOffMeshLink.EndPosition + Vector3.UnitY * agent.BaseOffset;
        for (float t = 0f; t < 1f; t += 1f / 60f)
        {
            // A straight move plus an arc that is zero at both ends and highest at t = 0.5, where
            // 8 × 0.25 = 2.
            agent.Transform.Position = Vector3.Lerp(from, to, t) + Vector3.UnitY * (8f * (t - t * t));
            stage.Step();
            // While automatic crossing is off, moving the object does not end the crossing,
            // however near the far side it gets.
            Assert.True(agent.IsOnOffMeshLink);
        }
        // Hands the crossing back to the agent, which leaves the link and walks on without
        // CompleteOffMeshLink.
        agent.AutoTraverseOffMeshLink = true;
        stage.Step(150);

        Assert.False(agent.IsOnOffMeshLink);
        // The goal's ground height of 1 plus the base offset of 0.5 gives y = 1.5.
        Assert.True(Vector3.Distance(new Vector3(9f, 1.5f, 2f), agent.Transform.Position) < 0.05f, $"ends at {agent.Transform.Position}");
    }
}
