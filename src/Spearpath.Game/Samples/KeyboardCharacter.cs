namespace Spearpath.Game;

/// <summary>
/// A sample: a character walked with the keyboard (W A S D or the arrow keys), relative to the
/// main camera's view. It turns to face where it walks and plays its walk while it moves.
/// </summary>
public sealed class KeyboardCharacter : Behaviour
{
    /// <summary>Units per second.</summary>
    [ContentRange(0, 1000)]
    public float MoveSpeed = 3f;
    /// <summary>Degrees per second.</summary>
    [ContentRange(0, 36000)]
    public float TurnSpeed = 540f;

    [NonSerialized] private Animator? m_animator;

    protected override void OnFirstFrame() => m_animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        float x = Axis(Key.D, Key.Right) - Axis(Key.A, Key.Left);
        float z = Axis(Key.W, Key.Up) - Axis(Key.S, Key.Down);
        bool moving = x != 0f || z != 0f;
        m_animator?.SetBool(Constants.WALK_HASH_ID, moving);
        if (!moving) return;

        ViewAxes(out var forward, out var right);
        var direction = Vector3.Normalize(forward * z + right * x);
        Transform.Position += direction * (MoveSpeed * Time.Delta);
        var facing = MathUtil.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, facing, TurnSpeed * Time.Delta);
    }

    private float Axis(Key key, Key arrow) => Input.GetKey(key) || Input.GetKey(arrow) ? 1f : 0f;

    /// <summary>The camera's view flattened onto the ground; the world's axes without a camera, or one looking straight down.</summary>
    private static void ViewAxes(out Vector3 forward, out Vector3 right)
    {
        forward = Vector3.UnitZ;
        var camera = Camera.Main;
        if (camera != null)
        {
            var f = camera.Transform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) forward = Vector3.Normalize(f);
        }
        // Left-handed, y up: right is up × forward.
        right = Vector3.Cross(Vector3.UnitY, forward);
    }
}
