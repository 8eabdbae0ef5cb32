using System.Collections;

namespace Spearpath.Game;

/// <summary>
/// Walks the player along the navigation mesh towards the level's goal, stops while a live enemy
/// that faces the player is near, jumps across links, points a HUD arrow at the nearest enemy when
/// it is off the left or right screen edge, switches speed for god mode, and throws a spear
/// whenever the first finger lifts.
/// </summary>
public sealed class Movement : Behaviour
{
    private const float GodModeSpeed = 15f;
    private const float NormalSpeed = 5f;
    private const float ClosestSearchDistance = 100f;
    private const float JumpHeight = 2f;
    private const float JumpDuration = 1f;

    /// <summary>Speed given to the navigation agent.</summary>
    [ContentRange(0, 1000)]
    public float moveSpeed;
    /// <summary>A facing enemy nearer than this stops the walk.</summary>
    [ContentRange(0, 10000)]
    public float stopDistance;
    /// <summary>A facing enemy nearer than this shows the HUD arrow (at most 100).</summary>
    [ContentRange(0, 10000)]
    public float WarningDistance;
    /// <summary>The HUD arrow, placed at a screen edge.</summary>
    public RectTransform? arrowRect;
    /// <summary>The arrow's image, shown while an enemy is near.</summary>
    public Image? pointerImage;
    /// <summary>The goal the player walks to.</summary>
    public Transform? target;

    [NonSerialized] private Spear? m_Projectile;
    [NonSerialized] private SceneObject[] m_Enemies = [];
    [NonSerialized] private NavAgent? m_navAgent;
    [NonSerialized] private PlayerTrigger? m_PlayerTrigger;
    [NonSerialized] private MouseLook? m_MouseLook;
    /// <summary>God mode is on.</summary>
    [NonSerialized] public bool isPowerActivated;
    [NonSerialized] private readonly List<SceneObject> m_enemyList = new();
    [NonSerialized] private Action? m_onPowerActivated;
    [NonSerialized] private Action? m_onPowerDisabled;
    [NonSerialized] private PowerManager? m_subscribedTo;
    [NonSerialized] private Routine? m_jump;

    public float MoveSpeed
    {
        get => moveSpeed;
        set => moveSpeed = value;
    }

    /// <summary>Enemies the player considers, in the order they were added.</summary>
    public IReadOnlyList<SceneObject> Enemies => m_enemyList;

    /// <summary>The aim on the player's object.</summary>
    public MouseLook? Look => m_MouseLook;

    /// <summary>A jump across a link is under way.</summary>
    public bool IsJumping => m_jump != null && m_jump.IsRunning;

    protected override void OnCreated()
    {
        m_Projectile = GetComponent<Spear>();
        m_navAgent = GetComponent<NavAgent>();
        m_PlayerTrigger = GetComponent<PlayerTrigger>();
        m_MouseLook = GetComponent<MouseLook>();
        m_Enemies = SceneObject.FindAllWithTag("NPC");
        m_enemyList.AddRange(m_Enemies);
    }

    protected override void OnEnabled()
    {
        var power = PowerManager.Instance;
        if (!PersistentSingleton.IsLive(power)) return;
        m_onPowerActivated ??= OnPowerActivated;
        m_onPowerDisabled ??= OnPowerDisabled;
        power!.OnPowerActivated += m_onPowerActivated;
        power.OnPowerDisabled += m_onPowerDisabled;
        m_subscribedTo = power;
    }

    protected override void OnDisabled()
    {
        if (m_subscribedTo == null) return;
        m_subscribedTo.OnPowerActivated -= m_onPowerActivated;
        m_subscribedTo.OnPowerDisabled -= m_onPowerDisabled;
        m_subscribedTo = null;
    }

    protected override void OnFirstFrame()
    {
        Transform.Rotation = Quaternion.Identity;
        if (m_navAgent != null)
        {
            m_navAgent.Speed = moveSpeed;
            m_navAgent.AutoTraverseOffMeshLink = false;
        }
    }

    /// <summary>Adds an enemy made during play (the spawner's); it counts from the next frame.</summary>
    public void AddEnemyToList(SceneObject enemy) => m_enemyList.Add(enemy);

    private void OnPowerActivated()
    {
        isPowerActivated = true;
        moveSpeed = GodModeSpeed;
    }

    private void OnPowerDisabled()
    {
        isPowerActivated = false;
        moveSpeed = NormalSpeed;
    }

    protected override void OnFrame()
    {
        if (m_PlayerTrigger != null && m_PlayerTrigger.IsDead)
        {
            // The agent would walk on to its last destination by itself: a dead player stays where it fell.
            if (m_navAgent != null && !m_navAgent.IsStopped) m_navAgent.IsStopped = true;
            return;
        }
        var game = GameManager.Instance;
        if (PersistentSingleton.IsLive(game) && game!.StartLevel)
        {
            Warn();
            Walk();
        }
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended && !isPowerActivated && m_Projectile != null)
            m_Projectile.LaunchProjectile();
    }

    private void Warn()
    {
        if (EnemyNear(WarningDistance))
        {
            if (pointerImage != null) pointerImage.Enabled = true;
            var closest = ClosestEnemy();
            if (closest != null) EdgeArrow(closest.Transform);
        }
        else if (pointerImage != null) pointerImage.Enabled = false;
    }

    private void Walk()
    {
        var agent = m_navAgent;
        if (agent == null) return;
        if (EnemyNear(stopDistance))
        {
            if (agent.IsOnOffMeshLink) StartJump(agent);
            if (!isPowerActivated)
            {
                agent.Enabled = false;
                return;
            }
            agent.Enabled = true;
            agent.Speed = moveSpeed;
        }
        else
        {
            agent.AutoTraverseOffMeshLink = true;
            agent.Enabled = true;
        }
        agent.IsStopped = false;
        agent.UpdateRotation = false;
        agent.UpdateUpAxis = false;
        if (target != null) agent.SetDestination(target.Position);
    }

    private void StartJump(NavAgent agent)
    {
        agent.AutoTraverseOffMeshLink = false;
        agent.Enabled = true;
        agent.UpdateRotation = true;
        agent.UpdateUpAxis = true;
        // One jump at a time, and none once the player stands at the link's end: jumps started in
        // every frame would fight over the player's position.
        var end = LinkLanding(agent);
        if (IsJumping || Vector3.DistanceSquared(Transform.Position, end) < 0.01f) return;
        m_jump = StartRoutine(Jump(agent, JumpHeight, JumpDuration));
    }

    private static Vector3 LinkLanding(NavAgent agent) => agent.CurrentOffMeshLink.EndPosition + Vector3.UnitY * agent.BaseOffset;

    /// <summary>An arc from where the player stands to the end of the agent's link, peaking <paramref name="height"/> above the line.</summary>
    private IEnumerator Jump(NavAgent agent, float height, float duration)
    {
        var start = Transform.Position;
        var end = LinkLanding(agent);
        float t = 0f;
        while (t < 1f)
        {
            Transform.Position = Vector3.Lerp(start, end, t) + Vector3.UnitY * (4f * height * (t - t * t));
            t += duration > 0f ? Time.Delta / duration : 1f;
            yield return null;
        }
    }

    /// <summary>True when a live enemy that faces the player is strictly nearer than <paramref name="distance"/>.</summary>
    public bool EnemyNear(float distance)
    {
        for (int i = 0; i < m_enemyList.Count; i++)
            if (FacesWithin(m_enemyList[i], distance)) return true;
        return false;
    }

    /// <summary>This live enemy faces the player from strictly nearer than <paramref name="distance"/>.</summary>
    private bool FacesWithin(SceneObject enemy, float distance)
    {
        if (!IsLiveEnemy(enemy)) return false;
        var me = Transform;
        var et = enemy.Transform;
        return Vector3.Distance(et.Position, me.Position) < distance && Utils.IsInFront(me, et);
    }

    /// <summary>How far off the nearest enemy that holds the player stands; infinity when none holds it.</summary>
    public float NearestHolderDistance()
    {
        float best = float.PositiveInfinity;
        var me = Transform.Position;
        for (int i = 0; i < m_enemyList.Count; i++)
        {
            var enemy = m_enemyList[i];
            if (FacesWithin(enemy, stopDistance)) best = MathF.Min(best, Vector3.Distance(enemy.Transform.Position, me));
        }
        return best;
    }

    /// <summary>This enemy holds the player: it lives, faces the player and stands within the stop distance.</summary>
    public bool Holds(SceneObject enemy) => FacesWithin(enemy, stopDistance);

    /// <summary>
    /// This live enemy looks away yet stands on the way ahead within the warning distance: it will
    /// not stop the walk, and walking into it kills.
    /// </summary>
    public bool LooksAwayOnPath(SceneObject enemy)
    {
        if (!IsLiveEnemy(enemy)) return false;
        var me = Transform;
        var et = enemy.Transform;
        if (Utils.IsInFront(me, et)) return false;
        if (Vector3.Distance(et.Position, me.Position) >= WarningDistance) return false;
        return DistanceToWayAhead(et.Position, WarningDistance) < OnPathWidth;
    }

    /// <summary>How far off the way ahead (the agent's path, or the line to the goal) a body stands and still meets the player.</summary>
    private const float OnPathWidth = 1.3f;

    /// <summary>Ground distance from <paramref name="point"/> to the first <paramref name="length"/> units of the way the player will walk.</summary>
    private float DistanceToWayAhead(Vector3 point, float length)
    {
        var from = Flat(Transform.Position);
        var p = Flat(point);
        float best = float.PositiveInfinity;
        var agent = m_navAgent;
        int first = -1;
        if (agent != null && agent.HasPath)
        {
            var path = agent.Path;
            var steer = agent.SteeringTarget;
            for (int i = 0; i < path.CornerCount; i++)
                if (Vector3.DistanceSquared(path.GetCorner(i), steer) < 1e-6f) { first = i; break; }
            if (first >= 0)
            {
                for (int i = first; i < path.CornerCount && length > 0f; i++)
                {
                    var to = Flat(path.GetCorner(i));
                    best = MathF.Min(best, SegmentDistance(p, from, to));
                    length -= Vector2.Distance(from, to);
                    from = to;
                }
                return best;
            }
        }
        if (target == null) return best;
        var goal = Flat(target.Position);
        var way = goal - from;
        float total = way.Length();
        if (total > length && total > 0f) goal = from + way * (length / total);
        return SegmentDistance(p, from, goal);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The live enemy nearest to the player within 100 units (the earlier one on a tie), or null.</summary>
    public SceneObject? ClosestEnemy()
    {
        float best = ClosestSearchDistance;
        SceneObject? closest = null;
        var me = Transform.Position;
        for (int i = 0; i < m_enemyList.Count; i++)
        {
            var enemy = m_enemyList[i];
            if (!IsLiveEnemy(enemy)) continue;
            float d = Vector3.Distance(enemy.Transform.Position, me);
            if (d < best)
            {
                best = d;
                closest = enemy;
            }
        }
        return closest;
    }

    private static bool IsLiveEnemy(SceneObject enemy)
    {
        if (!SceneObject.Exists(enemy)) return false;
        var health = enemy.GetComponent<EnemyHealth>();
        return health != null && !health.IsDead();
    }

    [NonSerialized] private bool m_arrowPlaced;

    private void EdgeArrow(Transform enemy)
    {
        var camera = Camera.Main;
        if (camera == null || arrowRect == null) return;
        var screen = camera.WorldToScreenPoint(enemy.Position);
        int width = Camera.ScreenWidth;
        int height = Camera.ScreenHeight;
        // Behind the camera the projection comes out mirrored: unmirror it and send it to the nearer side edge.
        if (screen.Z < 0f) screen.X = width - screen.X < width / 2f ? 0f : width;
        var arrow = arrowRect.SceneObject;
        bool offScreen = screen.X <= 0f || screen.Y <= 0f || screen.X >= width || screen.Y >= height || screen.Z < 0f;
        if (!offScreen)
        {
            arrow.SetActive(false);
            return;
        }
        bool side = screen.X <= 0f || screen.X >= width;
        // Off only above or below, the arrow keeps the side it last pointed to; before it has ever
        // pointed to one it would stand at the centre, over the aim, so it stays hidden.
        if (!side && !m_arrowPlaced)
        {
            arrow.SetActive(false);
            return;
        }
        arrow.SetActive(true);
        var t = arrowRect.Transform;
        if (side) m_arrowPlaced = true;
        if (screen.X <= 0f)
        {
            t.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
            t.LocalPosition = new Vector3(-(width / 2) + 100, 0f, 0f);
        }
        else if (screen.X >= width)
        {
            t.LocalRotation = MathUtil.FromEuler(0f, 0f, -90f);
            t.LocalPosition = new Vector3(width / 2 - 100, 0f, 0f);
        }
    }
}
