using Vexmire.Bots;
using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;
using Vexmire.Multiplayer;

namespace Vexmire.Tests.Bots;

/// <summary>The online bot in the real lobby, where no room service answers: it says why it stopped.</summary>
public sealed class OnlineBotLobbyTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Theory]
    [InlineData(1f, "autoplay: online match failed: could not connect to the room service within 1 s at 127.0.0.1:9")]
    [InlineData(60f, "autoplay: online match failed: the game stopped before the match had ended")]
    public void ALobbyWithoutAServerEndsTheRunWithTheReasonAndExitCodeOne(float connectSeconds, string line)
    {
        using var paths = WorldPaths.Temporary();
        using var world = GameLauncher.CreateWorld(Content.Value, paths, seed: 1, platform: null);
        OnlineBot bot;
        using (world.MakeCurrent())
        {
            // Port 9 (discard): nothing answers there.
            OnlineLaunch.Set(new OnlineLaunch { Connect = "127.0.0.1:9", OpenLobby = true });
            bot = OnlineBot.Attach(world, new OnlineAutoplaySettings { ConnectSeconds = connectSeconds });
        }

        GameLauncher.StartScene(world, "MainMenu");
        for (int frame = 0; frame < 150 && bot.Outcome is null; frame++)
        {
            world.RunFrame(1f / 60f);
        }

        // A run that fails ends its game at once; one still waiting goes on until stopped.
        Assert.Equal(connectSeconds < 2f, world.QuitRequested);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code;
        using (world.MakeCurrent())
        {
            code = OnlineBot.Report(bot, output, errors);
            NetworkService.Current?.Dispose();
        }

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, output.ToString());
        Assert.Equal(line, errors.ToString().TrimEnd());
    }
}
