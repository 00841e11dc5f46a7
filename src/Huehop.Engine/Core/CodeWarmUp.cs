using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huehop.Engine;

/// <summary>
/// Compiles the game's own code on a worker thread at start-up. Without it, the first coin, the first
/// break-up or the first new record each compile their code on the main thread in the middle of play,
/// and that frame is late. Generic methods are left to compile on first use: their instantiations are
/// not known here.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling every method of these assemblies in the background; the task ends when it has.</summary>
    public static Task Begin(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var assembly in assemblies) Prepare(assembly);
    });

    /// <summary>Compiles the methods of one assembly; returns how many were compiled.</summary>
    public static int Prepare(Assembly assembly)
    {
        int prepared = 0;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = Array.FindAll(e.Types, t => t is not null)!;
        }
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All))
                if (TryPrepare(method)) prepared++;
            foreach (var ctor in type.GetConstructors(All))
                if (!ctor.IsStatic && TryPrepare(ctor)) prepared++;
        }
        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        if (method.GetMethodBody() is null) return false; // extern, P/Invoke
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            return false;
        }
    }
}
