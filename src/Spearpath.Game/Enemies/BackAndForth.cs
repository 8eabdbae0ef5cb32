namespace Spearpath.Game;

/// <summary>
/// Swings a prop along one world axis on a sine of game time around where it stood at its first
/// frame. The phase follows the game clock, so props with the same speed swing together.
/// </summary>
public sealed class BackAndForth : Behaviour
{
    public bool Move;
    public Axis Axis = Axis.LeftRight;
    /// <summary>Amplitude in world units.</summary>
    [ContentRange(0, 10000)]
    public float delta = 1.5f;
    /// <summary>Angular speed of the sine, radians per second.</summary>
    [ContentRange(0, 1000)]
    public float speed = 2f;

    [NonSerialized] private Vector3 startPos;

    /// <summary>The centre of the motion (the prop's position at its first frame).</summary>
    public Vector3 StartPosition => startPos;

    protected override void OnFirstFrame() => startPos = Transform.Position;

    protected override void OnFrame()
    {
        if (!Move) return;
        // The clock in double precision: a float product loses the sine's phase as game time grows.
        float s = (float)(delta * Math.Sin((double)Time.Time * speed));
        if (!float.IsFinite(s)) return;
        switch (Axis)
        {
            case Axis.UpDown: Transform.Position = new Vector3(startPos.X, startPos.Y + s, startPos.Z); break;
            case Axis.LeftRight: Transform.Position = new Vector3(startPos.X + s, startPos.Y, startPos.Z); break;
        }
    }
}
