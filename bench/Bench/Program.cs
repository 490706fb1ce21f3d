/*
 * Finds the concrete IBenchCase types in this assembly by reflection, so a new benchmark needs
 * only a parameterless constructor and no registration, then runs the one named by the first
 * argument with the remaining arguments.
 */
using System.Reflection;

namespace Gw.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var cases = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCase).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchCase)Activator.CreateInstance(t))
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] == "--list")
        {
            foreach (var c in cases) Console.WriteLine(c.Name);
            return 0;
        }
        // Names match exactly, case included.
        var pick = cases.FirstOrDefault(c => c.Name == args[0]);
        if (pick == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", cases.Select(c => c.Name))}");
            return 2;
        }
        return pick.Run(args.Skip(1).ToArray());
    }
}
