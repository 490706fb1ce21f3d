/*
 * Checks that GameAssets gives the same sounds whether a game preloads them or reads them on the
 * first Get, and that missing sounds are reported as errors in that game's log. Load makes a
 * GameInstance current before it touches the static GameAssets, so the answer belongs to that
 * game. The games of one test keep their data in separate subfolders of a temporary folder, which
 * is removed when the test ends.
 */
using Glimmerway.Scenes;
using Gw.Engine;
using Xunit;

namespace Glimmerway.Tests;

public class GameAssetsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gw-assets-" + Guid.NewGuid().ToString("N"));

    public GameAssetsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException, which must not fail a test
        // that has passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static GameAssets Load(GameInstance game, bool preload)
    {
        game.MakeCurrent();
        if (preload) GameAssets.Preload();
        return GameAssets.Get();
    }

    [Fact]
    public void SoundsReadAheadOnAWorkerAreTheSoundsReadWhenAsked()
    {
        using var plainGame = new GameInstance(GamePaths.InFolder(Path.Combine(folder, "a")));
        var plain = Load(plainGame, preload: false);
        using var earlyGame = new GameInstance(GamePaths.InFolder(Path.Combine(folder, "b")));
        var early = Load(earlyGame, preload: true);
        Assert.NotNull(plain.MenuMusic);
        Assert.Equal(plain.MenuMusic.LengthSamples, early.MenuMusic.LengthSamples);
        // Only the first 4096 decoded values are compared, together with the equal length above.
        Assert.Equal(plain.MenuMusic.GetDecodedData()[..4096].ToArray(), early.MenuMusic.GetDecodedData()[..4096].ToArray());
        Assert.Equal(GameAssets.EFFECT_IDS.Length, early.Effects.Count);
        Assert.Equal(plain.Effects.Keys.Order(), early.Effects.Keys.Order());
        Assert.Equal(plain.CalibrationBeats, early.CalibrationBeats);
        Assert.True(early.CalibrationLength > 0);
        Assert.Equal(plain.CalibrationClip.LengthSamples, early.CalibrationClip.LengthSamples);
        // Asked again, the same sounds: nothing is read twice.
        GameAssets.Preload();
        // earlyGame was made current last, so both static calls here reach it and not plainGame.
        Assert.Same(early.MenuMusic, GameAssets.Get().MenuMusic);
        Assert.DoesNotContain(earlyGame.Logs.Recent, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void WhatTheResourcesLackIsSaidInTheGamesOwnLogWhenReadAhead()
    {
        var empty = Path.Combine(folder, "no-resources");
        Directory.CreateDirectory(empty);
        using var game = new GameInstance(GamePaths.InFolder(Path.Combine(folder, "data"), empty));
        var assets = Load(game, preload: true);
        Assert.Null(assets.MenuMusic);
        Assert.Empty(assets.Effects);
        Assert.Contains(game.Logs.Recent, l => l.level == LogLevel.Error && l.text.Contains("menu music missing"));
        // One error is expected for each id in EFFECT_IDS, so a single summary line would not do.
        Assert.Equal(GameAssets.EFFECT_IDS.Length, game.Logs.Recent.Count(l => l.level == LogLevel.Error && l.text.Contains("sound effect")));
    }
}
