using System.Diagnostics;

namespace Spearpath.Tools.Robustness;

/// <summary>
/// The tally of one campaign: cases run, what each ended as, and the failures by kind with a few
/// examples. Workers add to it from several threads.
/// </summary>
internal sealed class CampaignResult(string name, int planned)
{
    private const int KeptExamples = 12;
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SortedDictionary<string, int> _outcomes = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly List<string> _examples = new();

    public string Name { get; } = name;
    public int Planned { get; } = planned;
    public int Run { get; private set; }
    public int Passed { get; private set; }
    public bool StoppedByTimeLimit { get; set; }
    public TimeSpan Elapsed { get; private set; }

    public const string Crash = "crash";
    public const string Hang = "hang";
    public const string Lost = "lost profile";
    public const string Corrupted = "corrupted profile";
    public const string Wrong = "wrong outcome";

    /// <summary>A case that behaved: counted under its outcome (e.g. "decoded", "kept aside").</summary>
    public void Pass(string outcome)
    {
        lock (_gate)
        {
            Run++;
            Passed++;
            _outcomes[outcome] = _outcomes.GetValueOrDefault(outcome) + 1;
        }
    }

    /// <summary>A case that did not: counted under <paramref name="kind"/>, with an example kept for the report.</summary>
    public void Fail(string kind, string example)
    {
        lock (_gate)
        {
            Run++;
            _failures[kind] = _failures.GetValueOrDefault(kind) + 1;
            if (_examples.Count < KeptExamples) _examples.Add($"{kind}: {example}");
        }
    }

    /// <summary>A fact worth counting that is neither a pass nor a failure (e.g. kills that left a temporary file).</summary>
    public void Note(string what)
    {
        lock (_gate) _outcomes[what] = _outcomes.GetValueOrDefault(what) + 1;
    }

    public void Finish() => Elapsed = _clock.Elapsed;

    public int Count(string kind)
    {
        lock (_gate) return _failures.GetValueOrDefault(kind);
    }

    public int Failed
    {
        get { lock (_gate) return _failures.Values.Sum(); }
    }

    public IReadOnlyDictionary<string, int> Outcomes { get { lock (_gate) return new Dictionary<string, int>(_outcomes); } }
    public IReadOnlyDictionary<string, int> Failures { get { lock (_gate) return new Dictionary<string, int>(_failures); } }
    public IReadOnlyList<string> Examples { get { lock (_gate) return _examples.ToList(); } }
}
