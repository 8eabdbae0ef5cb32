using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Spearpath.Game;

/// <summary>
/// A hash of the game state that matters to a player: every active object's pose (bodies'
/// velocities too), every enemy's health, the power meter, the profile's values, the HUD's texts
/// and fills, and the game clock. A run and its replay end with the same hash, or one of them
/// went another way.
/// </summary>
public static class ReplayState
{
    public static string Hash(Engine engine)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var eight = new byte[8];
        void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(eight, v); hash.AppendData(eight); }
        void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(eight, v); hash.AppendData(eight[..4]); }
        void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        void Text(string s) { Long(s.Length); hash.AppendData(Encoding.UTF8.GetBytes(s)); }

        Long(engine.Time.FrameCount);
        Long(BitConverter.DoubleToInt64Bits(engine.Time.TimeAsDouble));
        Float(engine.Time.Scale);
        Text(engine.Scenes.ActiveScene.Name);

        var transforms = new List<Transform>();
        engine.Objects.FindAll(transforms);
        Long(transforms.Count);
        foreach (var t in transforms)
        {
            Text(t.SceneObject.Name);
            Vector(t.Position);
            var r = t.Rotation;
            Float(r.X); Float(r.Y); Float(r.Z); Float(r.W);
        }
        var bodies = new List<RigidBody>();
        engine.Objects.FindAll(bodies);
        foreach (var b in bodies) { Vector(b.Velocity); Vector(b.AngularVelocity); }
        var health = new List<EnemyHealth>();
        engine.Objects.FindAll(health);
        foreach (var h in health) Long(h.CurrentHealth);

        if (PersistentSingleton.IsLive(PowerManager.Instance))
        {
            var power = PowerManager.Instance!;
            Float(power.CurrentPowerAmount);
            Float(power.RemainingPowerTime);
            Long(power.IsPowerActivated ? 1 : 0);
        }
        if (PersistentSingleton.IsLive(SaveLoadManager.Instance))
        {
            var data = PlayerProfile.RetreivePlayerData();
            Long(data.CurrentLevel);
            Long(data.CurrentSelectedSpear);
            Long(data.CoinsAvailable);
        }
        var labels = new List<TextLabel>();
        engine.Objects.FindAll(labels);
        foreach (var l in labels) Text(l.Text);
        var images = new List<Image>();
        engine.Objects.FindAll(images);
        foreach (var i in images) Float(i.FillAmount);
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
    }
}
