namespace Spearpath.Game.Tests.Support;

/// <summary>
/// Plays the level's player the way a person does: presses the mouse, drags to turn the view until
/// the spear's line passes a point, and lets go to throw. Aiming is closed-loop (it watches the
/// player's turn after every frame), so slow motion and a walking player do not throw it off.
/// </summary>
public sealed class PlayerDriver
{
    private readonly GameTestHost _game;
    private Vector2 _mouse = new(640, 360);
    private bool _down;

    public PlayerDriver(GameTestHost game) => _game = game;

    public SceneObject Player => SceneObject.FindWithTag("Player") ?? throw new InvalidOperationException("no player in the scene");
    public Movement Movement => Player.GetComponent<Movement>()!;
    public MouseLook Look => Player.GetComponent<MouseLook>()!;
    public Spear Launcher => Player.GetComponent<Spear>()!;
    public PlayerTrigger Trigger => Player.GetComponent<PlayerTrigger>()!;
    public Transform Hand => Launcher.HandSpear!.Transform;

    /// <summary>Presses the mouse (a touch begins) if it is not down yet.</summary>
    public void Press()
    {
        if (_down) return;
        _game.Input.MoveMouse(_mouse);
        _game.Input.SetMouseButton(MouseButton.Left, true);
        _down = true;
        _game.Step();
    }

    /// <summary>
    /// Drags until a spear thrown now would pass through <paramref name="point"/>; false if it cannot
    /// get there, or if <paramref name="giveUp"/> says the aim no longer matters.
    /// </summary>
    public bool AimAt(Vector3 point, int maxFrames = 240, Func<bool>? giveUp = null)
        => AimAt(() => point, maxFrames, giveUp);

    /// <summary>Drags after a moving point (a walking enemy's head) until the spear's line passes through it.</summary>
    public bool AimAt(Func<Vector3> point, int maxFrames = 240, Func<bool>? giveUp = null)
    {
        Press();
        var look = Look;
        for (int i = 0; i < maxFrames; i++)
        {
            if (giveUp != null && giveUp()) return false;
            var (yaw, pitch) = AnglesTowards(point());
            float errYaw = MathUtil.DeltaAngle(look.rotY, yaw), errPitch = pitch - look.rotX;
            if (MathF.Abs(errYaw) < 0.03f && MathF.Abs(errPitch) < 0.03f) return true;
            // Degrees per pixel this frame: sensitivity × a 60 Hz frame × the time scale.
            float dt = _game.Engine.Time.Scale / 60f;
            float perPixelX = look.sensitivityY * dt, perPixelY = look.sensitivityX * dt;
            if (perPixelX <= 0f || perPixelY <= 0f) { _game.Step(); continue; }
            var move = new Vector2(Math.Clamp(errYaw / perPixelX, -300f, 300f), Math.Clamp(-errPitch / perPixelY, -300f, 300f));
            _mouse += move;
            _game.Input.MoveMouse(_mouse);
            _game.Step();
        }
        return false;
    }

    /// <summary>Lets go of the mouse: the launcher throws if it is ready.</summary>
    public void Release()
    {
        _game.Input.SetMouseButton(MouseButton.Left, false);
        _down = false;
        _game.Step();
        _mouse = new Vector2(640, 360);
    }

    /// <summary>Waits until the launcher is ready, aims at <paramref name="point"/> and throws.</summary>
    public bool ThrowAt(Vector3 point)
    {
        WaitUntilReady();
        bool aimed = AimAt(point);
        Release();
        return aimed;
    }

    public void WaitUntilReady(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !Launcher.CanFire; i++) _game.Step();
    }

    /// <summary>The view angles (yaw right, pitch down, degrees) that send the spear from the hand through the point.</summary>
    public (float Yaw, float Pitch) AnglesTowards(Vector3 point)
    {
        // The hand turns with the view, so find the direction from where the hand will be.
        var player = Player.Transform;
        var handLocal = player.InverseTransformPoint(Hand.Position);
        var rotation = player.Rotation;
        float yaw = 0f, pitch = 0f;
        for (int k = 0; k < 6; k++)
        {
            var hand = player.Position + Vector3.Transform(handLocal, rotation);
            var dir = Vector3.Normalize(point - hand);
            yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
            pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        }
        return (yaw, pitch);
    }
}
