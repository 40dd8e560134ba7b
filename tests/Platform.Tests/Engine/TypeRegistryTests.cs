namespace Starlane.Platform.Tests.Core;

/// <summary>
/// A trimmed build cannot scan the engine for its components, so they are listed by hand; these checks keep the list
/// in step with the code.
/// </summary>
public sealed class TypeRegistryTests
{
    private static readonly Type[] s_engineComponents = [.. typeof(Component).Assembly.GetTypes()
        .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t))];

    [Fact]
    public void Every_engine_component_is_listed_and_found_by_name()
    {
        string[] listed = [.. TypeRegistry.EngineComponents.Select(k => k.Type.FullName!).Order(StringComparer.Ordinal)];
        Assert.Equal(s_engineComponents.Select(t => t.FullName!).Order(StringComparer.Ordinal), listed);
        Assert.All(s_engineComponents, t => Assert.Same(t, TypeRegistry.Find(t.Name)?.Type));
    }

    [Fact]
    public void A_registered_script_brings_the_records_its_lists_hold()
    {
        TypeRegistry.Register(typeof(Mover).Assembly);
        Assert.Same(typeof(Leg), TypeRegistry.Known(typeof(Leg))?.Type);
        Assert.Null(TypeRegistry.Known(typeof(List<Leg>)));
    }
}
