using Dicefront.Desktop.Cli;
using Dicefront.Desktop.Host;
using Dicefront.Game.Scenes;

namespace Dicefront.Desktop.Tests;

/// <summary>The start scene and the world's first ticks, run on the composition's worker while the window opens.</summary>
public sealed class StartAheadTests : IDisposable
{
    private readonly DirectoryInfo _profile = Directory.CreateTempSubdirectory("dicefront-ahead-");

    private LaunchOptions Options => new() { ProfileDirectory = _profile.FullName, Seed = 3, Server = "127.0.0.1:9" };

    [Fact]
    public void TheTicksRunAheadTakeANewPlayerFromTheLoadScreenToTheLobby()
    {
        using var starting = GameComposition.Begin(Options, () => { },
            then: g => g.StartAhead(new LaunchOptions().StartScene, DicefrontGame.TicksAhead, DicefrontGame.FixedStep));
        var game = starting.Wait();
        Assert.True(game.StartedAhead);
        Assert.Equal(DicefrontGame.TicksAhead, game.TicksAhead);
        // the window's first frame shows the lobby, not the load screen's bar
        Assert.Equal(SceneNames.Lobby, game.World.Scenes.ActiveScene);
    }

    [Fact]
    public void AStartSceneThatDoesNotExistRunsNoTicks()
    {
        using var starting = GameComposition.Begin(Options, () => { }, then: g => g.StartAhead("Nowhere", 2, DicefrontGame.FixedStep));
        var game = starting.Wait();
        Assert.False(game.StartedAhead);
        Assert.Equal(0, game.TicksAhead);
    }

    [Fact]
    public void AFailureAheadComesOutOfTheWaitAndLeavesTheProfileFree()
    {
        using (var starting = GameComposition.Begin(Options, () => { }, then: _ => throw new InvalidOperationException("broken scene")))
        {
            var e = Assert.Throws<InvalidOperationException>(() => starting.Wait());
            Assert.Equal("broken scene", e.Message);
        }

        // what the failed start opened was closed: the next start holds the profile, not a guest's copy
        using var next = GameComposition.Create(Options, () => { }, TextWriter.Null);
        Assert.False(next.IsGuest);
        Assert.Contains("Dicefront closed", File.ReadAllText(Path.Combine(_profile.FullName, "dicefront.log.1")));
    }

    public void Dispose() => _profile.Delete(recursive: true);
}
