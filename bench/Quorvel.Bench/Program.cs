/*
 * Finds the concrete IBenchDriver classes of this assembly by reflection, runs the one named by
 * the first argument and returns its result as the exit code, so a new driver needs a
 * parameterless constructor but no registration.
 */
using System.Reflection;
using Quorvel.Bench;

var drivers = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchDriver).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchDriver)Activator.CreateInstance(t)!)
    .OrderBy(d => d.Name, StringComparer.Ordinal)
    .ToList();

// The name must match exactly, case included; none or an unknown one gives the list and exit code
// 2.
var driver = args.Length > 0 ? drivers.FirstOrDefault(d => d.Name == args[0]) : null;
if (driver is null)
{
    Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Quorvel.Bench -- NAME [args]");
    foreach (var d in drivers) Console.Error.WriteLine($"  {d.Name,-16} {d.Description}");
    return 2;
}
if (args.Skip(1).Any(a => a is "--help" or "-h"))
{
    // Drivers read their options as they go, so help is answered here rather than starting a run.
    Console.WriteLine($"{driver.Name}: {driver.Description}");
    Console.WriteLine("Its options and what it prints are in README.md, under the benchmarks.");
    return 0;
}
return await driver.RunAsync(args[1..]);
