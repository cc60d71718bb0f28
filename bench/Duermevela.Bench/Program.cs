// Runs one benchmark by name; every class implementing IBenchmark is one.
var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("Usage: dotnet run -c Release --project bench/Duermevela.Bench -- NAME [args]\n\nBenchmarks:");
    foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-20} {b.Description}");
    return 0;
}
// The match is exact and case-sensitive, and an unknown name ends with exit code 2.
var chosen = benchmarks.FirstOrDefault(b => b.Name == args[0]);
if (chosen is null)
{
    Console.Error.WriteLine($"No benchmark named '{args[0]}'. Run with --help for the list.");
    return 2;
}
// The benchmark gets only what follows its name: "tap-to-playing 5" passes one argument, "5", and
// its result becomes the exit code.
return chosen.Run(args[1..]);
