/*
 * Loads shipped levels and checks that backdrop, planets, stars and music belong to the level's
 * world. Level loads one and runs it briefly, and Look condenses the running scene into four
 * values that can be compared. One test checks names against the world number, and another checks
 * that the four worlds differ from one another. The last reads the art and sound content directly,
 * without loading a level.
 */
using System.Globalization;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Worlds;

/// <summary>The four worlds of the shipped levels: each its own backdrop, planets, stars and music.</summary>
public sealed class WorldLevelTests
{
    /// <summary>
    /// The two frames give the star field time to spawn its stars, which the colour check reads as
    /// children.
    /// </summary>
    private static Engine Level(int k)
    {
        Engine e = GameHarness.Load(k.ToString(CultureInfo.InvariantCulture));
        e.Frames(2);
        return e;
    }

    /// <summary>What makes a level's world: the tile picture, the planets' sprites, the first star colour and the music.</summary>
    private static (string Background, string Planets, Colour Star, string Music) Look(Engine e)
    {
        SceneObject tile = e.FindByName("BackgroundTile")!;
        // The planets' sprite names are joined in list order into one string, so a whole set can
        // be compared by a single value or split again at the commas.
        string planets = string.Join(",", e.FindByName("Planets")!.GetComponent<PlanetController>()!.Planets
            .Select(p => p.GetComponent<SpriteRenderer>()!.sprite));
        Colour star = e.FindByName("StarField")!.GetComponent<StarGenerator>()!.starColors[0];
        string music = e.FindByName("Music")!.GetComponent<AudioSource>()!.clip;
        return (tile.GetComponent<SpriteRenderer>()!.sprite, planets, star, music);
    }

    /// <summary>
    /// Pairs of level and world, holding the first and last level of each world. They fix the
    /// borders: 5 is still world 1 and 6 is already world 2.
    /// </summary>
    public static TheoryData<int, int> Levels => new() { { 1, 1 }, { 5, 1 }, { 6, 2 }, { 10, 2 }, { 11, 3 }, { 15, 3 }, { 16, 4 }, { 20, 4 } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_looks_and_sounds_like_its_world(int level, int world)
    {
        Engine e = Level(level);
        (string background, string planets, _, string music) = Look(e);
        // World 1 uses names without a number, such as "background" and "music_level", while the
        // others carry theirs, such as "background_3" and "music_world3".
        Assert.Equal(world == 1 ? "background" : $"background_{world}", background);
        Assert.Equal(world == 1 ? "music_level" : $"music_world{world}", music);
        Assert.All(planets.Split(','), p => Assert.StartsWith(world == 1 ? "planet_" : $"planet_{world}_", p, StringComparison.Ordinal));
        // The themed stars are spawned in the world's colours, not the backdrop's own.
        Colour first = e.FindByName("StarField")!.GetComponent<StarGenerator>()!.starColors[0];
        // The first spawned star is expected to bear the first colour of the list, so this depends
        // on the order in which the star field hands out its colours.
        SceneObject star = e.FindByName("StarField")!.Children[0];
        Assert.Equal(first, star.GetComponent<SpriteRenderer>()!.color);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void No_two_worlds_share_a_backdrop_planets_stars_or_music()
    {
        // The first level of each world stands for it. ToList loads the four levels once; left
        // lazy, the query would load them again for each count below.
        var looks = new[] { 1, 6, 11, 16 }.Select(k => Look(Level(k))).ToList();
        Assert.Equal(4, looks.Select(l => l.Background).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Planets).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Star).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Music).Distinct().Count());
    }

    [Fact]
    public void Every_world_sprite_and_song_is_in_the_content()
    {
        SpriteLibrary sprites = SpriteLibrary.LoadDirectory(Path.Combine(GameHarness.ContentDir, "art"));
        SoundLibrary sounds = SoundLibrary.LoadFile(Path.Combine(GameHarness.ContentDir, "sounds", "sounds.json"));
        // Starts at 2 because world 1 has no numbered names; its planets serve as the measure for
        // the others instead.
        for (int w = 2; w <= 4; w++)
        {
            Assert.True(sprites.TryGet($"background_{w}", out SpriteImage bg));
            // Tiles of the same size as the backdrop's own, so the scroll stays seamless.
            Assert.Equal((96, 176), (bg.Width, bg.Height));
            for (int k = 1; k <= 4; k++)
            {
                // Planet k of a world must be as wide as planet k of world 1, so a themed sprite
                // takes up the same width on screen.
                Assert.Equal(sprites.Get($"planet_{k}").Width, sprites.Get($"planet_{w}_{k}").Width);
            }
            SoundClip song = sounds.Get($"music_world{w}");
            // A level's music has to carry on for as long as the level lasts, so the clip must be
            // marked as looping.
            Assert.True(song.Loop);
            Assert.InRange(song.Duration, 4, 30);
        }
    }
}
