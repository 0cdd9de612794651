namespace Trailmark.Bench;

/// <summary>One named benchmark of the harness. It prints its detail and returns the one-line figure.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }

    /// <summary>Runs the measurement and returns the figure printed as "NAME: FIGURE".</summary>
    string Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .ToDictionary(b => b.Name, StringComparer.Ordinal);
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Trailmark.Bench -- NAME [ARGS]");
            foreach (var b in benches.Values.OrderBy(b => b.Name)) Console.WriteLine($"  {b.Name,-18} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!benches.TryGetValue(args[0], out IBench? bench))
        {
            Console.Error.WriteLine($"no benchmark is named '{args[0]}'; run with 'list' to see them");
            return 2;
        }
        string figure = bench.Run(args[1..]);
        Console.WriteLine($"{bench.Name}: {figure}");
        return 0;
    }
}
