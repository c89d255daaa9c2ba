using System.Reflection;

namespace Qel.Engine.Hosting;

/// <summary>
/// Finds static fields that can change after start-up: not readonly, not const. Two games share a process
/// (two peers in one test), so such state would leak between them. The world pointer is the one sanctioned
/// exception; caches the compiler makes for lambdas are skipped, but the hidden field behind a static
/// auto-property with a setter is state like any other.
/// </summary>
public static class StaticStateAudit
{
    public static IEnumerable<string> MutableStatics(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
        foreach (var type in types)
        {
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.DeclaringType == typeof(World) && f.Name == "current") continue;
                var backsAProperty = f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);
                if (f.Name.Contains('<') && !backsAProperty) continue;
                yield return $"{type.FullName}.{f.Name}";
            }
        }
    }
}
