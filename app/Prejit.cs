using System.Reflection;
using System.Runtime.CompilerServices;
using Dentwork.Core;

namespace Dentwork.App;

/// <summary>
/// Compiles the game's own code on a background thread while the first scene loads. Without it the first
/// crash of a match stalls a frame for about 100 ms while the damage code (dents, hull rebuilds, wrecks)
/// is compiled on first use; after it, every method already has code and the first crash costs what the
/// hundredth does. Methods that cannot be prepared ahead (open generics) are skipped; the physics library's
/// generic code over its own types is run once instead, in a small world of its own (see PhysicsWarmup).
/// </summary>
internal static class Prejit
{
    public static void Start()
    {
        // DENTWORK_PREJIT=0 leaves it out, to measure what it saves
        if (Environment.GetEnvironmentVariable("DENTWORK_PREJIT") == "0")
        {
            return;
        }
        // on this thread, before the first scene's world is built (see PhysicsWarmup.Run)
        Dentwork.Physics.PhysicsWarmup.Run();
        var assemblies = new[] { typeof(Engine).Assembly, typeof(Dentwork.Game.GameBoot).Assembly, typeof(Jitter2.World).Assembly };
        var thread = new Thread(() => Run(assemblies))
        {
            IsBackground = true,
            Name = "prejit",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    private static void Run(Assembly[] assemblies)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int done = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                    {
                        continue;
                    }
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        done++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or NotSupportedException)
                    {
                        // nothing to prepare ahead for this one: it compiles on first use as before
                    }
                }
            }
        }
        Log.Info($"prejit: {done} methods compiled ahead in {clock.Elapsed.TotalMilliseconds:0} ms");
    }
}
