namespace Vexmire.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--window 1280x720", 1280, 720, false)]
    [InlineData("--window 1366X768 --fullscreen", 1366, 768, true)]
    [InlineData("--fullscreen", 0, 0, true)]
    [InlineData("", 0, 0, false)]
    public void WindowSizeAndFullscreenAreRead(string args, int w, int h, bool fullscreen)
    {
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);

        Assert.Null(error);
        Assert.Equal(w == 0 ? null : (w, h), options!.Window);
        Assert.Equal(fullscreen, options.Fullscreen);
    }

    [Theory]
    [InlineData("--window")]
    [InlineData("--window 1280")]
    [InlineData("--window 1280x")]
    [InlineData("--window x720")]
    [InlineData("--window -1280x720")]
    [InlineData("--window 1280x720x3")]
    [InlineData("--window 100x100")]
    [InlineData("--window 99999x720")]
    [InlineData("--window --fullscreen")]
    public void BadWindowSizeIsRefusedWithTheExpectedForm(string args)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        Assert.Null(options);
        Assert.Contains("--window wants a size WxH", error);
    }
}
