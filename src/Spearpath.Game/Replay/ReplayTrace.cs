using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Spearpath.Game;

/// <summary>
/// A development aid for runs that do not replay true: with <c>SPEARPATH_REPLAY_TRACE=FILE</c> set,
/// a recording writes <c>FILE.record</c> and a playback <c>FILE.play</c>, one line per frame with
/// short hashes of the state's parts (time, poses, bodies, health, power, profile, texts, fills), so
/// the first line that differs names the frame and the part; <c>SPEARPATH_REPLAY_TRACE_AT=N</c>
/// adds every object's pose and every text at frame N, to tell what differed. Off, it costs nothing.
/// </summary>
public sealed class ReplayTrace : IDisposable
{
    public const string Variable = "SPEARPATH_REPLAY_TRACE";
    private readonly StreamWriter _writer;
    private readonly long _detailAt;

    private ReplayTrace(string path, long detailAt)
    {
        _writer = new StreamWriter(path, append: false, Encoding.UTF8);
        _detailAt = detailAt;
    }

    /// <summary>The trace for this process's <paramref name="role"/> ("record" or "play"), or null when none is asked for.</summary>
    public static ReplayTrace? Open(string role)
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return null;
        long at = long.TryParse(Environment.GetEnvironmentVariable(Variable + "_AT"), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
        try { return new ReplayTrace(path + "." + role, at); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes the state after <paramref name="frames"/> frames have run.</summary>
    public void Write(Engine engine, long frames)
    {
        var line = new StringBuilder();
        line.Append(frames.ToString(CultureInfo.InvariantCulture));
        var detail = frames == _detailAt ? new StringBuilder() : null;
        foreach (var (name, part) in ReplayState.Parts(engine, detail))
            line.Append(' ').Append(name).Append('=').Append(part);
        _writer.WriteLine(line.ToString());
        if (detail != null) _writer.Write(detail.ToString());
        _writer.Flush();
    }

    public void Dispose() => _writer.Dispose();
}
