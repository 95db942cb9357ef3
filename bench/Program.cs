using BenchmarkDotNet.Running;

namespace Dentwork.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- &lt;name&gt;` runs one of our own timing loops by name
/// (they print their figures); anything else goes to BenchmarkDotNet's switcher.
/// </summary>
internal static class Program
{
    internal static readonly Dictionary<string, Func<string[], int>> Loops = new(StringComparer.OrdinalIgnoreCase);

    private static int Main(string[] args)
    {
        Registry.RegisterAll();
        if (args.Length > 0 && Loops.TryGetValue(args[0], out var loop))
        {
            return loop(args[1..]);
        }
        if (args.Length == 0)
        {
            Console.WriteLine("timing loops: " + string.Join(", ", Loops.Keys.Order()));
            Console.WriteLine("or BenchmarkDotNet: --filter '*'");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Each benchmark file adds its loop here through a partial method of its own.</summary>
internal static partial class Registry
{
    public static void RegisterAll()
    {
        RegisterPhysics();
        RegisterVehicles();
        RegisterDamage();
        RegisterWindow();
        RegisterReplay();
        RegisterDents();
        RegisterAudio();
        RegisterFight();
        RegisterCards();
        RegisterMeshes();
    }

    static partial void RegisterPhysics();

    static partial void RegisterVehicles();

    static partial void RegisterDamage();

    static partial void RegisterWindow();

    static partial void RegisterReplay();

    static partial void RegisterDents();

    static partial void RegisterAudio();

    static partial void RegisterFight();

    static partial void RegisterCards();

    static partial void RegisterMeshes();
}
