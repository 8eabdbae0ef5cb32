using System.Diagnostics;

namespace Spearpath.Game;

/// <summary>
/// Plays once what a fight first does (enemies coming in, one struck down into a ragdoll, a limb
/// cut off, a thrower's rock in flight and landing) on throwaway objects in an engine of its own,
/// while the loading screen is up, so that the code those paths run is compiled then and not on the
/// frame in play that first needs it. The game's statics are set aside for the run
/// (<see cref="StaticsSetAside"/>): its managers and event handlers read as absent, so no event,
/// sound, analytics line, save or random number of the real game is touched, and nothing made
/// outlives the run. Once per process.
/// </summary>
public static class PlayWarmup
{
    /// <summary>What the run played: frames stepped, enemies struck down into ragdolls, rocks thrown, limbs cut; faults the run's own log took.</summary>
    public sealed record Outcome(int Frames, int Ragdolls, int Rocks, int Cuts, int Errors, TimeSpan Took)
    {
        /// <summary>Why the run stopped short, or null when it played through.</summary>
        public string? Problem { get; init; }
    }

    /// <summary>Game seconds played at most: a thrower's first rock comes after its fire rate's wait (3.5 s) and the throw's wind-up.</summary>
    private const float MaxSeconds = 8f;
    private const float FrameDelta = 1f / 30f;

    private static readonly object Gate = new();
    private static Outcome? s_outcome;

    /// <summary>The run's outcome, once it has run in this process.</summary>
    public static Outcome? Last { get { lock (Gate) return s_outcome; } }

    /// <summary>Runs the warm-up beside <paramref name="game"/> (its content and screen), on this thread, unless it ran before.</summary>
    public static Outcome Run(Engine game)
    {
        lock (Gate) return s_outcome ??= RunApart(game);
    }

    /// <summary>
    /// The run itself, every time it is called (tests). It never stops the game: a fault in it (content
    /// without the enemies it brings in, a temporary folder that cannot be made) ends the run with the
    /// fault in <see cref="Outcome.Problem"/>, and the game goes on as without a warm-up.
    /// </summary>
    internal static Outcome RunApart(Engine game)
    {
        long start = Stopwatch.GetTimestamp();
        Outcome played;
        string? data = null;
        try
        {
            data = Directory.CreateTempSubdirectory("spearpath-warmup-").FullName;
            var options = new EngineOptions
            {
                ContentDirectory = game.Options.ContentDirectory,
                DataDirectory = data,
                LogToConsole = false,
                LogToFile = false,
                Seed = 1,
                ScreenWidth = game.ScreenWidth,
                ScreenHeight = game.ScreenHeight,
            };
            foreach (var a in game.Options.ContentAssemblies) options.ContentAssemblies.Add(a);
            Outcome? outcome = null;
            using (new StaticsSetAside(GameAssembly.Assembly))
                Engine.RunAside(options, engine => outcome = Play(engine));
            played = outcome!;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            played = new Outcome(0, 0, 0, 0, 1, TimeSpan.Zero) { Problem = e.Message };
        }
        finally
        {
            if (data != null)
                try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return played with { Took = Stopwatch.GetElapsedTime(start) };
    }

    private static Outcome Play(Engine engine)
    {
        var content = engine.Content;
        SceneObject.Create("Game").AddComponent<GameManager>();
        var ground = SceneObject.Create("Ground");
        ground.Layer = content.Layers.NameToLayer("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var walk = ground.AddComponent<NavMeshSurface>();
        walk.Polygons.Add(new NavPolygon { Vertices = [new(-28, 0.5f, -28), new(28, 0.5f, -28), new(28, 0.5f, 28), new(-28, 0.5f, 28)] });
        var player = SceneObject.Copy(content.GetTemplate("player"), new Vector3(0, 1, 0), Quaternion.Identity);
        // The player stands still and is never hit: the rock lands beside it.
        if (player.GetComponent<CapsuleCollider>() is { } capsule) capsule.Enabled = false;
        if (player.GetComponent<NavAgent>() is { } agent) agent.Enabled = false;
        var camera = SceneObject.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();

        var struck = Bring(content, "enemy-walker", new Vector3(-3, 0, 9));
        var cut = Bring(content, "enemy-shield-walker", new Vector3(3, 0, 10));
        var thrower = Bring(content, "enemy-thrower", new Vector3(0, 0, 9));
        // One stands by the player, where the rock comes down: a rock's sweep through a body and its hit are paths too.
        Bring(content, "enemy-walker", new Vector3(0.6f, 0, 1.6f));
        engine.Step(FrameDelta);
        GameManager.Instance!.StartLevel = true;

        var slicer = SceneObject.Create("Blade").AddComponent<LimbSlicer>();
        var rocks = new List<Rock>();
        int frames = 1, ragdolls = 0, cuts = 0, thrown = 0;
        for (int landedAt = -1; frames * FrameDelta < MaxSeconds && (landedAt < 0 || frames < landedAt + 15); frames++)
        {
            if (frames == 3) struck.GetComponent<EnemyHealth>()?.ClearHealth();
            if (frames == 5 && Limb(cut) is { } limb)
            {
                limb.ApplyDamageAmount(int.MaxValue / 2);
                slicer.QueueCut(limb.GetComponent<Collider>());
                cuts++;
            }
            engine.Step(FrameDelta);
            if (frames == 4 && struck.GetComponent<RagdollSystem>() is { m_ragdollState: RagdollState.FullRagdoll }) ragdolls++;
            rocks.Clear();
            engine.Objects.FindAll(rocks);
            foreach (var r in rocks)
            {
                if (!r.IsPrefab || !r.SceneObject.ActiveInHierarchy || r.GetComponent<RigidBody>() is not { } body) continue;
                if (body.IsKinematic) thrown = Math.Max(thrown, 1);
                else if (landedAt < 0) landedAt = frames;
            }
        }
        // The thrower goes down last, after its throw, so its own ragdoll and the end of a ragdoll run too.
        thrower.GetComponent<EnemyHealth>()?.ClearHealth();
        for (int i = 0; i < 10; i++, frames++) engine.Step(FrameDelta);
        if (thrower.GetComponent<RagdollSystem>() is { m_ragdollState: RagdollState.FullRagdoll }) ragdolls++;
        return new Outcome(frames, ragdolls, thrown, cuts, engine.Log.ErrorCount, TimeSpan.Zero);
    }

    private static SceneObject Bring(ContentLibrary content, string template, Vector3 at)
        => SceneObject.Copy(content.GetTemplate(template), at, MathUtil.LookRotation(-at, Vector3.UnitY));

    /// <summary>A limb of the enemy that a spear can cut off (not its head or body).</summary>
    private static BodyScript? Limb(SceneObject enemy)
    {
        var parts = new List<BodyScript>();
        enemy.GetComponentsInChildren(parts, includeInactive: false);
        foreach (var p in parts)
            if (!p.IsCritical && !p.CannotHit && p.BodyPart is not (BodyPart.Head or BodyPart.None) && p.GetComponent<Collider>() != null) return p;
        return null;
    }
}
