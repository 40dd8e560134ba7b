/*
 * Checks that a spawning script started without a template reports it in a single error and adds
 * nothing to the scene. The script is created by name, started in a WaveWorld with its template
 * field left unset, and run for four seconds.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

public sealed class MissingTemplateTests
{
    [Theory]
    [InlineData(nameof(GMControl), "EnemyGO2")]
    [InlineData(nameof(GMControl7), "EnemyGO2")]
    [InlineData(nameof(GMControl11), "EnemyGO2")]
    [InlineData(nameof(GMControl15), "EnemyGO2")]
    [InlineData(nameof(GMControl17), "EnemyGO2")]
    [InlineData(nameof(GameControllerTest), "hazard")]
    public void A_script_whose_scene_left_the_template_empty_says_so_once_and_spawns_nothing(string script, string field)
    {
        var w = new WaveWorld();
        var log = (Log)w.Engine.Log;
        Script s = (Script)Activator.CreateInstance(typeof(GMControl).Assembly.GetType("Starlane.Game." + script)!)!;
        // The wave script gets a count and a drop line, so that copies would be due if it had a
        // template.
        if (s is GameControllerTest waves)
        {
            waves.hazardCount = 3;
            waves.spawnValues = new Vec3(1f, 6f, 0f);
        }
        w.Start(s);
        // Counted after Start, so the camera and the holder are already included.
        int before = w.Engine.Objects.Count;
        w.Step(200, 0.02f);

        // Single fails on a second error too, so a script that complained once per frame would not
        // pass.
        string error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("scene 'Waves'", error);
        // The script's name appears twice because WaveWorld names the holder object after the
        // script's type.
        Assert.Contains($"object '{script}', {script}: field '{field}' has no template", error);
        Assert.Equal(before, w.Engine.Objects.Count);
    }
}
