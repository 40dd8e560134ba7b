using System.Globalization;
using Starlane.Platform;

namespace Starlane.Game;

/// <summary>
/// The bonus a won level adds to the score, tallied on the win panel: so much a life left, a bonus for a level flown
/// without a hit, so much a near miss (a round that grazed the ship) and so much a second under the level's par time.
/// The numbers are the scene's.
/// </summary>
public sealed class ClearBonus : Script
{
    /// <summary>The HUD's lives label: the lives left are read from it.</summary>
    public Text? livesLabel;

    public int perLife = 500;
    public int noHit = 2000;
    public float parSeconds = 240f;
    public int perSecondUnderPar = 10;
    public int perGraze = 0;

    /// <summary>The bonus of the last win, 0 before one.</summary>
    public int Bonus { get; private set; }

    /// <summary>
    /// Adds the bonus of a win after <paramref name="seconds"/> with <paramref name="hits"/> hits taken and
    /// <paramref name="grazes"/> near misses, and shows it on the win panel.
    /// </summary>
    public int Tally(double seconds, int hits, int grazes = 0)
    {
        int lives = livesLabel is not null && int.TryParse(livesLabel.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) ? Math.Max(0, l) : 0;
        int forLives = lives * perLife;
        int forNoHit = hits == 0 ? noHit : 0;
        int forTime = (int)Math.Max(0, Math.Floor(parSeconds - seconds)) * perSecondUnderPar;
        int forGrazes = Math.Max(0, grazes) * perGraze;
        Bonus = forLives + forNoHit + forGrazes + forTime;
        if (FindWithTag("ScoreTextTag")?.GetComponent<GameScore>() is { } score)
        {
            score.Score += Bonus;
        }
        if (Engine.FindAnyByName("YouWinNote")?.GetComponent<Text>() is { } note)
        {
            note.text = Strings.Format("win.clearBonus", Bonus);
        }
        if (Engine.FindAnyByName("YouWinTally")?.GetComponent<Text>() is { } tally)
        {
            // Two lines: what the ship kept (lives, no hit), then how it flew (near misses, time).
            string kept = Strings.Format("win.lives", forLives) + (forNoHit > 0 ? "   " + Strings.Format("win.noHit", forNoHit) : "");
            string flown = forGrazes > 0 ? Strings.Format("win.graze", forGrazes) : "";
            if (forTime > 0)
            {
                flown += (flown.Length > 0 ? "   " : "") + Strings.Format("win.time", forTime);
            }
            tally.text = flown.Length > 0 ? kept + "\n" + flown : kept;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"clear bonus {Bonus}: {lives} lives, {hits} hits, {grazes} grazes, {seconds:0} s"));
        return Bonus;
    }
}
