namespace Starlane.Platform;

/// <summary>A scene-data record that can tell, once read, whether its values make sense together.</summary>
public interface ISceneDataCheck
{
    /// <summary>The field at fault and what is wrong with it, or null when the record is sound.</summary>
    (string Field, string Problem)? Check();
}
