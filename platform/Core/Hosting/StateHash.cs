using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json;

namespace Starlane.Platform.Hosting;

/// <summary>
/// A fingerprint of the game's state: the scene, the clock and frame count, and every live object's name, activity,
/// position, rotation and script fields (the score is one of them). Two runs that end alike give the same hex string;
/// a replay is checked by it.
/// </summary>
public static class StateHash
{
    public static string Compute(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            w.WriteNumberValue(engine.Scenes.ActiveIndex);
            w.WriteNumberValue(engine.Clock);
            w.WriteNumberValue(engine.FrameCount);
            foreach (SceneObject o in engine.Objects)
            {
                if (o.Removed)
                {
                    continue;
                }
                w.WriteStartArray();
                w.WriteStringValue(o.Name);
                w.WriteBooleanValue(o.ActiveSelf);
                Vec3 p = o.Position;
                w.WriteNumberValue(p.X);
                w.WriteNumberValue(p.Y);
                w.WriteNumberValue(p.Z);
                w.WriteNumberValue(o.Rotation.Degrees);
                foreach (Component c in o.Components)
                {
                    if (c is not Script s)
                    {
                        continue;
                    }
                    w.WriteStringValue(s.GetType().Name);
                    w.WriteBooleanValue(s.enabled);
                    foreach (FieldInfo f in Dump.FieldsOf(s.GetType()))
                    {
                        Dump.WriteValue(w, f.GetValue(s), 0);
                    }
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Convert.ToHexStringLower(SHA256.HashData(ms.ToArray()));
    }
}
