namespace Spearpath.Game;

/// <summary>
/// How fast each live enemy the player knows of is going: its root's way over the last frame, in
/// game time, smoothed a little. A spear takes most of a second to fly 20 m, and a warrior walking
/// across the path covers a body's width meanwhile, so the landing mark asks this where a moving
/// enemy will be rather than where it stands. A jump (a warp, a respawn) is no speed.
/// </summary>
public sealed class MovingTargets
{
    /// <summary>Slower than this counts as standing: idle sway is not a walk.</summary>
    public const float MinimumSpeed = 0.15f;
    private const float MaximumSpeed = 40f;
    private const float Smoothing = 0.5f;

    private SceneObject?[] _roots = [];
    private Vector3[] _last = [];
    private Vector3[] _velocity = [];
    private bool[] _seen = [];
    private bool[] _moving = [];
    private int _count;

    /// <summary>Enemies tracked, in the player's order.</summary>
    public int Count => _count;

    /// <summary>The root of enemy <paramref name="index"/>, or null when it cannot be struck now (dead, gone, hidden).</summary>
    public SceneObject? Root(int index) => _roots[index];

    /// <summary>Its velocity, metres per second of game time; zero while it stands.</summary>
    public Vector3 Velocity(int index) => _moving[index] ? _velocity[index] : Vector3.Zero;

    /// <summary>Whether it is going faster than <see cref="MinimumSpeed"/>.</summary>
    public bool IsMoving(int index) => _moving[index];

    /// <summary>Whether <paramref name="root"/> is a tracked enemy on the move.</summary>
    public bool IsMoving(SceneObject root)
    {
        for (int i = 0; i < _count; i++) if (_moving[i] && ReferenceEquals(_roots[i], root)) return true;
        return false;
    }

    /// <summary>Measures every enemy's way since the last call, <paramref name="dt"/> game seconds ago (0 while paused).</summary>
    public void Track(IReadOnlyList<SceneObject> enemies, float dt)
    {
        if (enemies.Count > _roots.Length) Grow(enemies.Count);
        _count = enemies.Count;
        for (int i = 0; i < _count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.IsDestroyed || !enemy.ActiveInHierarchy || enemy.GetComponent<EnemyHealth>() is not { } health || health.IsDead())
            {
                _roots[i] = null;
                _seen[i] = _moving[i] = false;
                continue;
            }
            if (!ReferenceEquals(_roots[i], enemy)) _seen[i] = _moving[i] = false;
            _roots[i] = enemy;
            var at = enemy.Transform.Position;
            if (!(dt > 0f))
            {
                _last[i] = at;
                _seen[i] = true;
                continue;
            }
            if (_seen[i])
            {
                var v = (at - _last[i]) / dt;
                if (v.Length() > MaximumSpeed) _moving[i] = false;
                else
                {
                    _velocity[i] = _moving[i] ? Vector3.Lerp(_velocity[i], v, Smoothing) : v;
                    _moving[i] = _velocity[i].Length() > MinimumSpeed;
                }
            }
            _last[i] = at;
            _seen[i] = true;
        }
    }

    private void Grow(int needed)
    {
        int size = Math.Max(needed, Math.Max(16, _roots.Length * 2));
        Array.Resize(ref _roots, size);
        Array.Resize(ref _last, size);
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _seen, size);
        Array.Resize(ref _moving, size);
    }
}
