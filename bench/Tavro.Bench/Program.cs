using System.Reflection;
using Tavro.Bench;

// Standard output carries only the figures; whatever the measured code logs goes to standard error.
Tavro.Engine.Log.ConsoleIsStandardError = true;

// Every benchmark is a class implementing IBenchmark; `tavro-bench NAME [args]` runs one, no name lists them.
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: tavro-bench NAME [args...]   (or 'all')");
    foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
    return args.Length == 0 ? 2 : 0;
}
var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
    return 2;
}
int rc = 0;
foreach (var b in chosen)
{
    Console.WriteLine($"# {b.Name}");
    // Combines exit codes bit by bit, so one failure keeps the result non-zero while later
    // benchmarks still run; codes 1 and 2 give 3.
    rc |= b.Run(args.Skip(1).ToArray());
}
return rc;
