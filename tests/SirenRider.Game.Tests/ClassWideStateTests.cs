/*
 * Uses reflection to change public static values one by one and checks that EngineLoop.ResetAll
 * restores them. MutableStatics scans three assemblies; Members turns the result, less the
 * HostWiring exceptions, into one theory case per name. A case notes the value on a fresh host,
 * writes candidates from Others until one sticks, resets and compares. A new public static in
 * those assemblies is therefore picked up without touching the tests, and must either be restored
 * by the reset or be listed in HostWiring.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Tests;

/// <summary>
/// Every public class-wide value of the engine, the game and its content goes back to where a fresh
/// engine has it on <see cref="EngineLoop.ResetAll"/>: a static added without a reset fails here by name.
/// </summary>
public sealed class ClassWideStateTests
{
    private static readonly Assembly[] Scanned = [typeof(EngineLoop).Assembly, typeof(GameData).Assembly, typeof(LevelScene).Assembly];

    /// <summary>
    /// The host's wiring of the engine, which a reset keeps: the services and folders it plugs in at
    /// start-up (a test that swaps one puts it back itself), the window's size, the fresh in-memory
    /// store a reset installs, and the static-set version, which only counts up so that nothing built
    /// before a reset passes for current.
    /// </summary>
    private static readonly HashSet<string> HostWiring =
    [
        Name(typeof(Application), nameof(Application.Services)),
        Name(typeof(Application), nameof(Application.Identifier)),
        Name(typeof(Application), nameof(Application.ProductName)),
        Name(typeof(Application), nameof(Application.Version)),
        Name(typeof(DataFolders), nameof(DataFolders.ConfigDir)),
        Name(typeof(DataFolders), nameof(DataFolders.DataDir)),
        Name(typeof(DataFolders), nameof(DataFolders.StateDir)),
        Name(typeof(Http), nameof(Http.Service)),
        Name(typeof(AdService), nameof(AdService.Client)),
        Name(typeof(AnalyticsClient), nameof(AnalyticsClient.Shared)),
        Name(typeof(WallClock), nameof(WallClock.Current)),
        Name(typeof(ImageDecoding), nameof(ImageDecoding.FormatSupport)),
        Name(typeof(Preferences), nameof(Preferences.Current)),
        Name(typeof(Screen), nameof(Screen.Width)),
        Name(typeof(Screen), nameof(Screen.Height)),
        Name(typeof(Screen), nameof(Screen.FullScreen)),
        Name(typeof(Renderer), nameof(Renderer.StaticSetVersion)),
    ];

    public static TheoryData<string> Members()
    {
        var data = new TheoryData<string>();
        // Cases carry the name rather than the MemberInfo, so a failure shows which static was
        // left behind; the test finds the member again by that name.
        foreach (var name in MutableStatics().Select(NameOf).Where(n => !HostWiring.Contains(n)))
        {
            data.Add(name);
        }
        return data;
    }

    [Fact]
    public void The_scan_finds_the_class_wide_values_and_every_kept_one()
    {
        var names = MutableStatics().Select(NameOf).ToList();
        // A HostWiring entry that no longer names a settable static fails here, so the list can't
        // keep stale exceptions. The four names below guard the scan itself against a filter that
        // drops too much.
        Assert.All(HostWiring, n => Assert.Contains(n, names));
        Assert.Contains(Name(typeof(LaunchOptions), nameof(LaunchOptions.Seed)), names);
        Assert.Contains(Name(typeof(MainMenu), nameof(MainMenu.Instance)), names);
        Assert.Contains(Name(typeof(BikeControl), nameof(BikeControl.StartFuel)), names);
        Assert.Contains(Name(typeof(LevelScene), nameof(LevelScene.Last)), names);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void An_engine_reset_puts_it_back(string name)
    {
        _ = new HeadlessHost();
        var member = MutableStatics().Single(m => NameOf(m) == name);
        var fresh = Get(member);
        // A setter may clamp, so candidates are tried until the getter shows a change. A number
        // held to 0..1 that starts at 1 refuses 2, and the next candidate, 0, takes.
        foreach (var other in Others(TypeOf(member), fresh))
        {
            Set(member, other);
            if (!Equals(Get(member), fresh))
            {
                break;
            }
        }
        // Without this check a member that refused every candidate would still hold its fresh
        // value and pass the reset test having shown nothing.
        Assert.False(Equals(Get(member), fresh), "no value to change it to");

        EngineLoop.ResetAll();

        Assert.Equal(fresh, Get(member));
    }

    private static IEnumerable<MemberInfo> MutableStatics()
    {
        // DeclaredOnly lists a static under its declaring type alone, which keeps names unique for
        // the Single lookup.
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
            // SetMethod also finds private setters, so a property that only its own class can
            // write is tested too.
            foreach (var property in type.GetProperties(flags).Where(p => p.SetMethod is not null && p.GetIndexParameters().Length == 0))
            {
                yield return property;
            }
        }
    }

    /// <summary>
    /// Has to build the same text as NameOf, since HostWiring is matched against scanned names as
    /// plain strings.
    /// </summary>
    private static string Name(Type type, string member) => type.FullName + "." + member;

    private static string NameOf(MemberInfo member) => member.DeclaringType!.FullName + "." + member.Name;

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

    /// <summary>Values of the type that differ from <paramref name="current"/>, to try in turn (setters may clamp).</summary>
    private static IEnumerable<object?> Others(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // A nullable number holding null skips this branch and gets its 1 from Other.
        if (underlying.IsPrimitive && underlying != typeof(bool) && (current is not null || underlying == type))
        {
            var x = Convert.ToDouble(current ?? 0, null);
            foreach (var d in new[] { x + 1, x - 1, x / 2, x * 2 })
            {
                yield return Convert.ChangeType(d, underlying, null);
            }
            yield break;
        }
        if (underlying == typeof(System.Numerics.Vector3))
        {
            // If the sum is refused, the code goes on to Other, which for a plain Vector3 gives
            // the zero vector.
            yield return (System.Numerics.Vector3)(current ?? default(System.Numerics.Vector3)) + System.Numerics.Vector3.One;
        }
        yield return Other(type, current);
    }

    private static object? Other(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // A filled reference or nullable is emptied to null; a string gets an x appended instead,
        // so it stays non-null.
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
            // Only an empty nullable gets this far, so the result is 0 + 1 converted to the type.
            return Convert.ChangeType(Convert.ToDouble(current ?? 0, null) + 1, underlying, null);
        }
        if (typeof(Delegate).IsAssignableFrom(underlying))
        {
            var invoke = underlying.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Builds a delegate of the exact type that ignores its arguments and returns the
            // default, such as 0 for a Func of int.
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
        // No constructor runs, so the object has zeroed fields and serves only to be a different
        // reference.
        return RuntimeHelpers.GetUninitializedObject(underlying);
    }

    /// <summary>An interface value that is never called.</summary>
    public class StandIn : DispatchProxy
    {
        /// <summary>
        /// Throws so that a reset that calls into the value instead of just replacing it does not
        /// pass quietly.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => throw new NotSupportedException();
    }
}
