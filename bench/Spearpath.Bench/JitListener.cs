using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Spearpath.Bench;

/// <summary>
/// The runtime's own account of what it compiles: each method the JIT finishes, with the time and
/// the thread, from the runtime's event source (for the horde bench's list of slow frames).
/// </summary>
public sealed class JitListener : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<(DateTime At, long Thread, string Name)> _compiled = new();

    public IReadOnlyCollection<(DateTime At, long Thread, string Name)> Compiled => _compiled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        string Field(string name) => e.PayloadNames?.IndexOf(name) is int i and >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
        _compiled.Enqueue((e.TimeStamp, e.OSThreadId, $"{Field("MethodNamespace")}::{Field("MethodName")}"));
    }
}
