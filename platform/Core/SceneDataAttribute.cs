using System.Reflection;

namespace Starlane.Platform;

/// <summary>
/// Marks a plain class whose public fields a scene file may fill from a JSON object, so a script's field can hold a
/// list of such records (the waves of a level). The class needs a public constructor without parameters.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneDataAttribute : Attribute
{
    /// <summary>True for a class marked as scene data that can be made without arguments.</summary>
    public static bool IsOn([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type t) =>
        t.IsClass && !t.IsAbstract && t.GetCustomAttribute<SceneDataAttribute>() is not null && t.GetConstructor(Type.EmptyTypes) is not null;
}
