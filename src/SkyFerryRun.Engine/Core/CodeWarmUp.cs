using System.Reflection;
using System.Runtime.CompilerServices;

namespace SkyFerryRun.Engine;

/// <summary>
/// Compiles methods before their first call. The runtime compiles a method when it is first called,
/// on the calling thread; a frame that first runs a large body of code (a scene's activation, its
/// first Starts and physics steps) would wait for hundreds of such compilations. Compiled code is
/// shared by all threads, so a worker (the scene loader's) can do this ahead of time.
/// </summary>
public static class CodeWarmUp
{
    private static readonly HashSet<Assembly> prepared = new();
    private static readonly object gate = new();

    /// <summary>
    /// Compiles every method and constructor with a body of the given assemblies' non-generic types,
    /// except generic methods (their instantiations are compiled when used); each assembly once per
    /// process. Returns how many methods were compiled.
    /// </summary>
    public static int Prepare(IEnumerable<Assembly> assemblies)
    {
        int count = 0;
        foreach (var asm in assemblies)
        {
            lock (gate)
                if (!prepared.Add(asm)) continue;
            foreach (var type in LoadableTypes(asm))
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var m in type.GetMethods(all)) count += TryPrepare(m);
                foreach (var c in type.GetConstructors(all)) count += TryPrepare(c);
            }
        }
        return count;
    }

    private static int TryPrepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return 0;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
