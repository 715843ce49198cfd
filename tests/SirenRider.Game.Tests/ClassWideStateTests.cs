using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Game.Level;

namespace SirenRider.Game.Tests;

/// <summary>
/// Every public class-wide value of the game and its content goes back to where a fresh engine has it
/// on <see cref="EngineLoop.ResetAll"/>: a static added without a reset fails here by name.
/// </summary>
public sealed class ClassWideStateTests
{
    private static readonly Assembly[] Scanned = [typeof(GameData).Assembly, typeof(LevelScene).Assembly];

    public static TheoryData<string> Members()
    {
        var data = new TheoryData<string>();
        foreach (var member in MutableStatics())
        {
            data.Add(member.DeclaringType!.FullName + "." + member.Name);
        }
        return data;
    }

    [Fact]
    public void The_scan_finds_the_class_wide_instances()
    {
        var names = MutableStatics().Select(m => m.DeclaringType!.FullName + "." + m.Name).ToList();
        Assert.Contains("SirenRider.Game.Menus.MainMenu.Instance", names);
        Assert.Contains("SirenRider.Game.Bike.BikeControl.StartFuel", names);
        Assert.Contains("SirenRider.Content.Level.LevelScene.Last", names);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void An_engine_reset_puts_it_back(string name)
    {
        _ = new HeadlessHost();
        var member = MutableStatics().Single(m => m.DeclaringType!.FullName + "." + m.Name == name);
        var fresh = Get(member);
        var changed = Other(TypeOf(member), fresh);
        Set(member, changed);
        Assert.Equal(changed, Get(member));

        EngineLoop.ResetAll();

        Assert.Equal(fresh, Get(member));
    }

    private static IEnumerable<MemberInfo> MutableStatics()
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Scanned.SelectMany(a => a.GetTypes()).Where(t => t.IsPublic || t.IsNestedPublic))
        {
            if (type.ContainsGenericParameters)
            {
                continue;
            }
            foreach (var field in type.GetFields(flags).Where(f => !f.IsInitOnly && !f.IsLiteral))
            {
                yield return field;
            }
            foreach (var property in type.GetProperties(flags).Where(p => p.SetMethod is not null && p.GetIndexParameters().Length == 0))
            {
                yield return property;
            }
        }
    }

    private static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static object? Get(MemberInfo member) => member is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)member).GetValue(null);

    private static void Set(MemberInfo member, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(null, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(null, value);
        }
    }

    /// <summary>A value of the type that differs from <paramref name="current"/>.</summary>
    private static object? Other(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (current is not null && (!type.IsValueType || underlying != type))
        {
            return underlying == typeof(string) ? current + "x" : null;
        }
        if (underlying == typeof(bool))
        {
            return !(bool)(current ?? false);
        }
        if (underlying == typeof(string))
        {
            return "x";
        }
        if (underlying.IsEnum)
        {
            var values = Enum.GetValues(underlying);
            foreach (var v in values)
            {
                if (!v.Equals(current))
                {
                    return v;
                }
            }
        }
        if (underlying.IsPrimitive)
        {
            return Convert.ChangeType(Convert.ToDouble(current ?? 0, null) + 1, underlying, null);
        }
        if (typeof(Delegate).IsAssignableFrom(underlying))
        {
            var invoke = underlying.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(underlying, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        if (underlying.IsInterface)
        {
            return typeof(DispatchProxy).GetMethod(nameof(DispatchProxy.Create), 2, [])!
                .MakeGenericMethod(underlying, typeof(StandIn)).Invoke(null, null);
        }
        if (underlying == typeof(object))
        {
            return new object();
        }
        return RuntimeHelpers.GetUninitializedObject(underlying);
    }

    /// <summary>An interface value that is never called.</summary>
    public class StandIn : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => throw new NotSupportedException();
    }
}
