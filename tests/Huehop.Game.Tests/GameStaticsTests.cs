using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Huehop.Game.Tests;

/// <summary>
/// Every class-wide field of the game that a run can change goes back to its process-start value when the
/// game is reset. The fields are found by looking at the game assembly itself, so a new one that the reset
/// forgets fails here. A field is a run's state when it can be assigned, or when it is a read-only list,
/// set or dictionary (its contents change); a read-only array is a fixed table. Caches marked
/// <see cref="KeptOnResetAttribute"/> are left alone on purpose.
/// </summary>
[Collection("game")]
public class GameStaticsTests
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<FieldInfo> RunState(Assembly game) =>
        from type in game.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.IsGenericTypeDefinition
        from field in type.GetFields(Statics)
        where !field.IsLiteral && !field.IsDefined(typeof(KeptOnResetAttribute))
        where !field.IsInitOnly || (IsCollection(field.FieldType) && !field.FieldType.IsArray)
        select field;

    private static bool IsCollection(Type t) => typeof(ICollection).IsAssignableFrom(t);

    [Fact]
    public void The_reset_puts_every_class_wide_field_back_to_its_process_start_value()
    {
        var game = typeof(GameStatics).Assembly;
        var fields = RunState(game).ToArray();
        // The controller's run fields are among them, or the search found nothing worth the name.
        Assert.Contains(fields, f => f.DeclaringType == typeof(ScoreData) && f.Name == nameof(ScoreData.score));

        var atStart = StartValues(game, fields);
        foreach (var f in fields) Dirty(f);
        GameStatics.ResetAll();

        var notReset = fields
            .Where(f => !SameValue(atStart[Key(f)], f.GetValue(null)))
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name} (at start {Show(atStart[Key(f)])}, after the reset {Show(f.GetValue(null))})")
            .ToArray();
        Assert.True(notReset.Length == 0, "not put back by GameStatics.ResetAll:\n" + string.Join('\n', notReset));
    }

    private static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>The fields' values in a copy of the game assembly loaded afresh, as a new process would find them.</summary>
    private static Dictionary<string, object?> StartValues(Assembly game, FieldInfo[] fields)
    {
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(game.Location);
            Assert.NotSame(game, fresh);
            var values = new Dictionary<string, object?>();
            foreach (var f in fields)
            {
                var type = fresh.GetType(f.DeclaringType!.FullName!, throwOnError: true)!;
                var twin = type.GetField(f.Name, Statics)!;
                values[Key(f)] = Snapshot(twin.GetValue(null));
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>What can be compared across the two copies: plain values as they are, collections by their items, objects by their type's name.</summary>
    private static object? Snapshot(object? value) => value switch
    {
        null => null,
        string or ValueType => value,
        IEnumerable items => items.Cast<object?>().Select(Snapshot).ToList(),
        _ => value.GetType().FullName,
    };

    private static bool SameValue(object? start, object? now)
    {
        var snap = Snapshot(now);
        if (start is List<object?> a && snap is List<object?> b) return a.SequenceEqual(b);
        return Equals(start, snap);
    }

    private static string Show(object? value) => Snapshot(value) switch
    {
        null => "null",
        List<object?> items => $"[{string.Join(", ", items.Select(i => i?.ToString() ?? "null"))}]",
        var v => v.ToString() ?? "",
    };

    /// <summary>Gives the field a value that no reset would leave there by chance.</summary>
    private static void Dirty(FieldInfo f)
    {
        object? now = f.GetValue(null);
        var t = f.FieldType;
        if (f.IsInitOnly)
        {
            if (now is IList list && !list.IsFixedSize) { list.Add(null); return; }
            Assert.Fail($"{Key(f)}: a read-only {t.Name} this test cannot fill; teach it how, or mark a cache [KeptOnReset]");
        }
        object? dirty = now switch
        {
            bool b => !b,
            int i => i + 12345,
            float x => x + 12345.5f,
            string s => s + "dirty",
            _ when t.IsArray => Array.CreateInstance(t.GetElementType()!, 3),
            _ when typeof(Delegate).IsAssignableFrom(t) => Expression.Lambda(t, Expression.Empty(), ParametersOf(t)).Compile(),
            _ when !t.IsValueType && !t.IsAbstract && !t.IsInterface => RuntimeHelpers.GetUninitializedObject(t),
            _ => throw new Xunit.Sdk.XunitException($"{Key(f)}: a {t.Name} this test cannot change; teach it how"),
        };
        f.SetValue(null, dirty);
    }

    private static ParameterExpression[] ParametersOf(Type delegateType) =>
        delegateType.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
}
