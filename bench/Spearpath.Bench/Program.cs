/*
 * Finds the concrete IHarness types in that interface's assembly by reflection, creates each
 * through its parameterless constructor, and runs the one named by the first argument with the
 * arguments after it.
 */
using System.Reflection;
using BenchmarkDotNet.Running;
using Spearpath.Bench;

// Harnesses run by name; anything else goes to BenchmarkDotNet's switcher.
var harnesses = typeof(IHarness).Assembly.GetTypes()
    .Where(t => typeof(IHarness).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IHarness)Activator.CreateInstance(t)!)
    .OrderBy(h => h.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Spearpath.Bench -- <harness> [options]");
    Console.WriteLine("       dotnet run -c Release --project bench/Spearpath.Bench -- bdn [BenchmarkDotNet options]");
    foreach (var h in harnesses) Console.WriteLine($"  {h.Name,-18} {h.Description}");
    return 0;
}

if (args[0] == "bdn")
{
    BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args[1..]);
    return 0;
}

// The match is exact and case-sensitive. Words tested above, such as 'list' and 'bdn', do not get
// this far, so a harness with such a name could not be run.
var harness = harnesses.FirstOrDefault(h => h.Name == args[0]);
if (harness == null)
{
    Console.Error.WriteLine($"No harness named '{args[0]}'. Run with 'list' to see them.");
    return 2;
}
harness.Run(args[1..]);
return 0;
