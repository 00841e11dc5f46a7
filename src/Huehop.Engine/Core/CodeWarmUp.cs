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
            // PrepareMethod quietly does nothing for a virtual method (every override and interface method,
            // so most of a behaviour's code). Preparing an open delegate to it does compile it.
            if (method is MethodInfo { IsVirtual: true, IsStatic: false } virtualMethod && OpenDelegate(virtualMethod) is { } open)
                RuntimeHelpers.PrepareDelegate(open);
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>A delegate whose first argument is the instance, so none is needed; null where no delegate type can carry the signature.</summary>
    private static Delegate? OpenDelegate(MethodInfo method)
    {
        var owner = method.DeclaringType;
        if (owner is null || owner.IsValueType || owner.IsAbstract && method.IsAbstract) return null;
        var parameters = method.GetParameters();
        var types = new Type[parameters.Length + 2];
        types[0] = owner;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (p.IsPointer || p.IsByRefLike || p.IsByRef) return null;
            types[i + 1] = p;
        }
        if (method.ReturnType.IsPointer || method.ReturnType.IsByRefLike || method.ReturnType.IsByRef) return null;
        types[^1] = method.ReturnType;
        try
        {
            var delegateType = System.Linq.Expressions.Expression.GetDelegateType(types);
            return Delegate.CreateDelegate(delegateType, null, method, throwOnBindFailure: false);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
        {
            return null;
        }
    }
}
