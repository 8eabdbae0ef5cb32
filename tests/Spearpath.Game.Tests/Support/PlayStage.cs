namespace Spearpath.Game.Tests.Support;

/// <summary>
/// A small play area built in code: the persistent managers the start-up scene would bring (HUD,
/// power, slow motion, sounds, analytics, profile store, game manager), the real player with a
/// fixed main camera at its eye, and helpers to place real templates and to deliver the contacts
/// physics would report. No level scene is loaded, so nothing else moves.
/// </summary>
public sealed class PlayStage : IDisposable
{
    public PlayStage()
    {
        // The final-throw flag is static and outlives engines.
        SpearTrigger.isLevelComplete = false;
        Game = new GameTestHost();
        Sounds = SoundLog.Install();

        var store = SceneObject.Create("SaveLoadManager").AddComponent<SaveLoadManager>();
        // Its first frame would load the saved level over this stage; the store itself still works.
        store.Enabled = false;
        Analytics = SceneObject.Create("GameAnalytics").AddComponent<GameAnalyticsObject>();
        Hud = HudView.Spawn();
        Power = SceneObject.Create("PowerManager").AddComponent<PowerManager>();
        Power.PowerTime = 3f;
        Power.PowerRequiredToActivate = 50f;
        Power.PowerAmount = 10f;
        Time = SceneObject.Create("TimeManager").AddComponent<TimeManager>();

        var audio = SceneObject.Create("AudioManager");
        AudioSource = audio.AddComponent<AudioSource>();
        Audio = audio.AddComponent<AudioManager>();
        Audio.m_ShieldHitSound = Clip("sounds/metal-clang.wav");
        Audio.m_HitSound = Clip("sounds/hit-thud.wav");
        Audio.m_SpearLaunchSound = Clip("sounds/spear-whoosh.wav");
        Audio.m_EncourageSound = Clip("sounds/encourage-chime.wav");
        Audio.m_AudioSource = AudioSource;

        GameManager = SceneObject.Create("GameManager").AddComponent<GameManager>();

        Player = Copy("player", new Vector3(0, 1, 0));
        var eye = SceneObject.Create("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.Position = new Vector3(0, 1.62f, 0);
        Camera = eye.AddComponent<Camera>();
        Game.Step();
        // The overlay would take the first press and start the level; tests start it themselves.
        Hud.HideTutorialText();
    }

    public GameTestHost Game { get; }
    public Engine Engine => Game.Engine;
    public SoundLog Sounds { get; }
    public UIManager Hud { get; }
    public PowerManager Power { get; }
    public TimeManager Time { get; }
    public AudioManager Audio { get; }
    /// <summary>The sound manager's own source.</summary>
    public AudioSource AudioSource { get; }
    public GameAnalyticsObject Analytics { get; }
    public GameManager GameManager { get; }
    public SceneObject Player { get; }
    public Camera Camera { get; }

    public Movement Movement => Player.GetComponent<Movement>()!;
    public PlayerTrigger PlayerTrigger => Player.GetComponent<PlayerTrigger>()!;
    public Spear Launcher => Player.GetComponent<Spear>()!;
    public AudioSource PlayerSource => Player.GetComponent<AudioSource>()!;
    public SpearTrigger HandSpear => Launcher.HandSpear!.GetComponent<SpearTrigger>()!;

    public static AudioClip Clip(string path) => Engine.Current.Content.GetAsset<AudioClip>(path);

    public void Step(int frames = 1) => Game.Step(frames);
    public void StepSeconds(float seconds) => Game.StepSeconds(seconds);

    /// <summary>A live copy of a content template.</summary>
    public static SceneObject Copy(string template, Vector3 position, float yaw = 0f)
        => SceneObject.Copy(Engine.Current.Content.GetTemplate(template), position, MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>A thrown spear from the real template, hanging still (it has no gravity) where it is put, past its first frame.</summary>
    public SpearTrigger Spear(Vector3? at = null)
    {
        var spear = Copy("spear", at ?? new Vector3(0, 1, 2)).GetComponent<SpearTrigger>()!;
        Step();
        return spear;
    }

    /// <summary>God mode on for a while, through the power manager as the HUD button does it.</summary>
    public void StartGodMode(float seconds = 30f)
    {
        Power.RemainingPowerTime = seconds;
        Power.ActivateGodMode();
    }

    /// <summary>What physics reports when <paramref name="other"/> enters the trigger volume on <paramref name="target"/>.</summary>
    public static void Touch(Component target, Collider other) => Engine.Current.Objects.SendTriggerEntered(target.SceneObject, other);

    /// <summary>What physics reports when <paramref name="target"/> collides with <paramref name="other"/> at <paramref name="point"/>.</summary>
    public static void Collide(Component target, Collider other, Vector3? point = null)
    {
        ContactPoint[] contacts = point is { } p ? [new ContactPoint(p, Vector3.UnitY)] : [];
        Engine.Current.Objects.SendCollisionEntered(target.SceneObject, new Collision(other, contacts, Vector3.Zero));
    }

    public static int Layer(string name) => Engine.Current.Content.Layers.NameToLayer(name);

    /// <summary>Live objects at the top of the scene with this name (spawned effects are made there).</summary>
    public static List<SceneObject> Roots(string name)
    {
        var list = new List<SceneObject>();
        foreach (var o in Engine.Current.Scenes.ActiveScene.Roots)
            if (!o.IsDestroyed && o.Name == name) list.Add(o);
        return list;
    }

    /// <summary>The thrown spears alive now (the spear in the hand is not one).</summary>
    public static List<SpearTrigger> ThrownSpears()
    {
        var all = new List<SpearTrigger>();
        Engine.Current.Objects.FindAll(all);
        return all.FindAll(s => s.isPrefab && !s.SceneObject.IsDestroyed);
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        Game.Dispose();
    }
}
