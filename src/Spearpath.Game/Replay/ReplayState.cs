/*
 * Reduces the live game state to SHA-256 hashes, so that two runs can be compared by short
 * strings. Hash and Parts both walk the state through Collect, which pushes values into a Digest
 * in a fixed order. The digest feeds each value to a running hash of everything and, when a parts
 * list was given, to a second hash that restarts at each Part call. Order matters throughout: the
 * same values fed in another sequence give another hash.
 */
using System.Buffers.Binary;
using System.Globalization;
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
        using var digest = new Digest(null, null);
        Collect(engine, digest);
        return digest.Whole();
    }

    /// <summary>The state's parts, each by a short hash of its own (<see cref="ReplayTrace"/>); <paramref name="detail"/>, when given, takes the values themselves.</summary>
    public static List<(string Name, string Hash)> Parts(Engine engine, StringBuilder? detail)
    {
        var parts = new List<(string, string)>();
        using var digest = new Digest(parts, detail);
        Collect(engine, digest);
        // A part is added to the list only when the next one begins, so this empty name closes
        // "fills"; without it the last part would be missing.
        digest.Part("");
        return parts;
    }

    /// <summary>
    /// Adding, removing or reordering a value here changes the hash, so results from before and
    /// after such an edit can't be compared.
    /// </summary>
    private static void Collect(Engine engine, Digest d)
    {
        d.Part("time");
        d.Long(engine.Time.FrameCount);
        // The raw bits go in, so times that differ only in the last binary place still hash
        // differently.
        d.Long(BitConverter.DoubleToInt64Bits(engine.Time.TimeAsDouble));
        d.Float(engine.Time.Scale);
        d.Text(engine.Scenes.ActiveScene.Name);

        d.Part("poses");
        var transforms = new List<Transform>();
        engine.Objects.FindAll(transforms);
        // The count goes in ahead of the poses, so an added or removed object shows in this part.
        d.Long(transforms.Count);
        foreach (var t in transforms)
        {
            d.Text(t.SceneObject.Name);
            d.Vector(t.Position);
            var r = t.Rotation;
            d.Float(r.X); d.Float(r.Y); d.Float(r.Z); d.Float(r.W);
        }
        d.Part("bodies");
        var bodies = new List<RigidBody>();
        engine.Objects.FindAll(bodies);
        // Note writes the name to the detail text only; the hash takes just the two velocities.
        foreach (var b in bodies) { d.Note(b.SceneObject.Name); d.Vector(b.Velocity); d.Vector(b.AngularVelocity); }
        d.Part("health");
        var health = new List<EnemyHealth>();
        engine.Objects.FindAll(health);
        foreach (var h in health) d.Long(h.CurrentHealth);

        d.Part("power");
        // Without a live manager the part takes no values but is still listed, so the part names
        // stay the same from frame to frame.
        if (PersistentSingleton.IsLive(PowerManager.Instance))
        {
            var power = PowerManager.Instance!;
            d.Float(power.CurrentPowerAmount);
            d.Float(power.RemainingPowerTime);
            d.Long(power.IsPowerActivated ? 1 : 0);
        }
        d.Part("profile");
        if (PersistentSingleton.IsLive(SaveLoadManager.Instance))
        {
            var data = PlayerProfile.RetreivePlayerData();
            d.Long(data.CurrentLevel);
            d.Long(data.CurrentSelectedSpear);
            d.Long(data.CoinsAvailable);
        }
        d.Part("texts");
        var labels = new List<TextLabel>();
        engine.Objects.FindAll(labels);
        foreach (var l in labels) { d.Note(l.SceneObject.Name); d.Text(l.Text); }
        d.Part("fills");
        var images = new List<Image>();
        engine.Objects.FindAll(images);
        foreach (var i in images) { d.Note(i.SceneObject.Name); d.Float(i.FillAmount); }
    }

    /// <summary>Feeds the whole hash and, for the trace, the hash of the part being collected and the values in words.</summary>
    private sealed class Digest : IDisposable
    {
        private readonly IncrementalHash _whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly IncrementalHash? _part;
        private readonly List<(string, string)>? _parts;
        private readonly StringBuilder? _detail;
        private readonly byte[] _eight = new byte[8];
        private string? _partName;

        public Digest(List<(string, string)>? parts, StringBuilder? detail)
        {
            _parts = parts;
            _detail = detail;
            if (parts != null) _part = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        }

        /// <summary>
        /// Keeps the first 32 of 64 hex digits, and resets the hash, so a second call would not
        /// give the same result.
        /// </summary>
        public string Whole() => Convert.ToHexStringLower(_whole.GetHashAndReset())[..32];

        public void Part(string name)
        {
            // The first call has no earlier part to close, as _partName is still null. Reading the
            // hash also resets it for the next part.
            if (_part != null && _partName != null) _parts!.Add((_partName, Convert.ToHexStringLower(_part.GetHashAndReset())[..8]));
            _partName = name;
            _detail?.Append("\n  [").Append(name).Append(']');
        }

        public void Note(string text) => _detail?.Append("\n    ").Append(text).Append(':');

        public void Long(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(_eight, v);
            Append(_eight);
            _detail?.Append(' ').Append(v.ToString(CultureInfo.InvariantCulture));
        }

        public void Float(float v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_eight, v);
            // Only the four bytes just written are passed on; the rest of the shared buffer may
            // hold part of an earlier long.
            Append(_eight.AsSpan(0, 4));
            _detail?.Append(' ').Append(v.ToString("R", CultureInfo.InvariantCulture));
        }

        public void Vector(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }

        public void Text(string s)
        {
            // The length keeps neighbouring texts apart: "ab" then "c" would otherwise feed the
            // same bytes as "a" then "bc". It counts UTF-16 units, not UTF-8 bytes, so "é" feeds 1
            // and then two bytes.
            BinaryPrimitives.WriteInt64LittleEndian(_eight, s.Length);
            Append(_eight);
            Append(Encoding.UTF8.GetBytes(s));
            _detail?.Append("\n    '").Append(s).Append('\'');
        }

        private void Append(ReadOnlySpan<byte> bytes)
        {
            _whole.AppendData(bytes);
            _part?.AppendData(bytes);
        }

        public void Dispose()
        {
            _whole.Dispose();
            _part?.Dispose();
        }
    }
}
