using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;

namespace Racer.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static int solverCodeStarted;

    /// <summary>
    /// Compiles, on a worker thread of its own, the Jitter2 methods that ask to be compiled fully
    /// optimised on their first call (its contact solver's hottest ones). Such methods are never in
    /// the ahead-of-time images: the first contact of a race used to stop its frame for some 10 ms
    /// while they compiled on the engine's thread. Once per process; it touches no world.
    /// </summary>
    public static void PrepareSolverCode()
    {
        // A natively compiled game has all of it compiled already, and nothing to compile it with.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        if (Interlocked.Exchange(ref solverCodeStarted, 1) != 0) return;
        var worker = new Thread(PrepareAggressivelyOptimised)
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "physics code warm-up",
        };
        worker.Start();
    }

    private static void PrepareAggressivelyOptimised()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type[] types;
        try { types = typeof(World).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                // A method that cannot be prepared ahead is compiled on its first call, as before.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (ArgumentException) { }
                catch (NotSupportedException) { }
            }
        }
    }
}
