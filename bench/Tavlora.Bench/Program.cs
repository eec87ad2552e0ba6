/*
 * Finds the concrete IBenchCommand types by reflection, so a new verb needs only a class with a
 * parameterless constructor, then runs the one whose Name equals the first argument exactly.
 */
using System.Reflection;
using Tavlora.Bench;

var commands = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name)
    .ToList();

var verb = args.Length > 0 ? args[0] : "";
var command = commands.FirstOrDefault(c => c.Name == verb);
if (command == null)
{
    Console.Error.WriteLine("usage: Tavlora.Bench <verb> [options]");
    foreach (var c in commands) Console.Error.WriteLine("  " + c.Usage);
    return 2;
}
return command.Run(new BenchArgs(args.Skip(1)));
