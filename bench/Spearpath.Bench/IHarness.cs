namespace Spearpath.Bench;

/// <summary>A whole-scene or whole-system measurement, run by name from the command line.</summary>
public interface IHarness
{
    /// <summary>The name given on the command line, e.g. "frame-loop".</summary>
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}
