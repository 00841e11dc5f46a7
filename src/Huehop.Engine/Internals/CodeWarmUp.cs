using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Huehop.Engine;

/// <summary>
/// Compiles the game's own code on a worker thread at start-up. Without it, the first coin, the first
/// break-up or the first new record each compile their code on the main thread in the middle of play,
/// and that frame is late. Generic types are compiled in the form every instantiation over classes
/// shares; generic methods, and generic types over structs, are left to compile on first use, since
/// their instantiations are not known here.
/// </summary>
public static class CodeWarmUp
{
    private const string JitOnly = "compiles the game's code by reflection; the release is compiled ahead of time and skips it";

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Fills the type-check cache in the background (see <see cref="FillTypeCheckCache"/>); the release, compiled ahead of time, needs only this.</summary>
    public static Task BeginTypeCheckFill(params Assembly[] assemblies) => Task.Run(() => FillTypeCheckCache(assemblies));

    /// <summary>Starts compiling every method of these assemblies in the background; the task ends when it has.</summary>
    [RequiresUnreferencedCode(JitOnly)]
    [RequiresDynamicCode(JitOnly)]
    public static Task Begin(params Assembly[] assemblies) => Task.Run(() =>
    {
        foreach (var assembly in assemblies) Prepare(assembly);
        FillTypeCheckCache(assemblies);
    });

    /// <summary>How many type checks <see cref="FillTypeCheckCache"/> makes at most.</summary>
    internal const int TypeCheckBudget = 50_000;

    /// <summary>
    /// The runtime answers type checks (<c>x is T</c> in shared generic code, a component lookup) from one
    /// process-wide cache that doubles whenever it runs short, up to a fixed size. Each doubling is a new
    /// table of up to 98 KB, made on whichever thread's check found the cache full: with workers checking
    /// types too, that is now and then the game's thread in the middle of play. Checking a few thousand
    /// different pairs of types here, at start-up, takes the cache to its full size, so it never grows again.
    /// Returns the number of checks made.
    /// </summary>
    // Any types will do: the cache only has to see enough different pairs, so types the trimmer left out of
    // the release change nothing.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "any set of types fills the cache")]
    internal static int FillTypeCheckCache(params Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies.Append(typeof(object).Assembly))
        {
            try
            {
                types.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                foreach (var t in e.Types) if (t is not null) types.Add(t);
            }
        }
        types.RemoveAll(t => t.ContainsGenericParameters);
        int checks = 0;
        foreach (var target in types)
        {
            if (!target.IsInterface) continue;
            foreach (var source in types)
            {
                _ = target.IsAssignableFrom(source);
                if (++checks >= TypeCheckBudget) return checks;
            }
        }
        return checks;
    }

    /// <summary>Compiles the methods of one assembly; returns how many were compiled.</summary>
    [RequiresUnreferencedCode(JitOnly)]
    [RequiresDynamicCode(JitOnly)]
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
        foreach (var candidate in types)
        {
            var type = candidate.ContainsGenericParameters ? SharedInstantiation(candidate) : candidate;
            if (type is null) continue;
            foreach (var method in type.GetMethods(All))
                if (TryPrepare(method)) prepared++;
            foreach (var ctor in type.GetConstructors(All))
                if (!ctor.IsStatic && TryPrepare(ctor)) prepared++;
        }
        return prepared;
    }

    [RequiresUnreferencedCode(JitOnly)]
    [RequiresDynamicCode(JitOnly)]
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

    /// <summary>
    /// A generic type closed over <see cref="object"/> for every parameter: the JIT compiles one body for all
    /// instantiations over classes (a pool of requests, say), so preparing this one prepares them all. Null when
    /// a parameter's constraints rule <see cref="object"/> out, or for a type nested in one that does.
    /// </summary>
    [RequiresUnreferencedCode(JitOnly)]
    [RequiresDynamicCode(JitOnly)]
    private static Type? SharedInstantiation(Type definition)
    {
        if (!definition.IsGenericTypeDefinition) return null;
        var parameters = definition.GetGenericArguments();
        foreach (var p in parameters)
        {
            var attributes = p.GenericParameterAttributes;
            if ((attributes & (GenericParameterAttributes.NotNullableValueTypeConstraint | GenericParameterAttributes.DefaultConstructorConstraint)) != 0) return null;
            if (p.GetGenericParameterConstraints().Length > 0) return null;
        }
        try
        {
            return definition.MakeGenericType(Array.ConvertAll(parameters, _ => typeof(object)));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A delegate whose first argument is the instance, so none is needed; null where no delegate type can carry the signature.</summary>
    [RequiresUnreferencedCode(JitOnly)]
    [RequiresDynamicCode(JitOnly)]
    private static Delegate? OpenDelegate(MethodInfo method)
    {
        var owner = method.DeclaringType;
        if (owner is null || owner.IsAbstract && method.IsAbstract) return null;
        var parameters = method.GetParameters();
        var types = new Type[parameters.Length + 2];
        // A struct's method takes its instance by reference.
        types[0] = owner.IsValueType ? owner.MakeByRefType() : owner;
        bool plain = !owner.IsValueType;
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i].ParameterType;
            plain &= !(p.IsPointer || p.IsByRefLike || p.IsByRef);
            types[i + 1] = p;
        }
        var r = method.ReturnType;
        plain &= !(r.IsPointer || r.IsByRefLike || r.IsByRef);
        types[^1] = r;
        try
        {
            // Spans, references and pointers fit no ready-made delegate type; one is made for the signature.
            var delegateType = plain ? System.Linq.Expressions.Expression.GetDelegateType(types) : DelegateTypes.For(types);
            return Delegate.CreateDelegate(delegateType, null, method, throwOnBindFailure: false);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
        {
            return null;
        }
    }

    /// <summary>Delegate types made at run time for signatures the framework's own delegates cannot take.</summary>
    private static class DelegateTypes
    {
        private static readonly object Gate = new();
        private static System.Reflection.Emit.ModuleBuilder? s_module;
        private static int s_count;
        // Many methods share a signature (every ReadOnlySpan<byte> taker of one shape, say): one type each serves them all.
        private static readonly Dictionary<Type[], Type> Made = new(new SignatureComparer());

        /// <param name="types">The parameter types, then the return type.</param>
        [RequiresUnreferencedCode(JitOnly)]
        [RequiresDynamicCode(JitOnly)]
        public static Type For(Type[] types)
        {
            lock (Gate)
            {
                if (Made.TryGetValue(types, out var made)) return made;
                s_module ??= System.Reflection.Emit.AssemblyBuilder
                    .DefineDynamicAssembly(new AssemblyName("Huehop.WarmUpDelegates"), System.Reflection.Emit.AssemblyBuilderAccess.Run)
                    .DefineDynamicModule("delegates");
                var type = s_module.DefineType("Signature" + ++s_count,
                    TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.AutoClass, typeof(MulticastDelegate));
                var ctor = type.DefineConstructor(MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.RTSpecialName | MethodAttributes.SpecialName,
                    CallingConventions.Standard, [typeof(object), typeof(IntPtr)]);
                ctor.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
                var invoke = type.DefineMethod("Invoke", MethodAttributes.Public | MethodAttributes.HideBySig | MethodAttributes.NewSlot | MethodAttributes.Virtual,
                    types[^1], types[..^1]);
                invoke.SetImplementationFlags(MethodImplAttributes.Runtime | MethodImplAttributes.Managed);
                made = type.CreateType();
                Made[types] = made;
                return made;
            }
        }

        private sealed class SignatureComparer : IEqualityComparer<Type[]>
        {
            public bool Equals(Type[]? a, Type[]? b) => a is not null && b is not null && a.AsSpan().SequenceEqual(b);

            public int GetHashCode(Type[] types)
            {
                var hash = new HashCode();
                foreach (var t in types) hash.Add(t);
                return hash.ToHashCode();
            }
        }
    }
}
