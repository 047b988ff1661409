using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Raylib;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Drawing;

public sealed class ViewportTests
{
    /// <summary>A filling picture covers the whole window at the largest whole factor of the reference: the common
    /// monitor sizes are exact multiples, other shapes show more world, never black bars.</summary>
    public static TheoryData<int, int, float, int, int> FillCases => new()
    {
        { 1280, 720, 2f, 640, 360 },
        { 1920, 1080, 3f, 640, 360 },
        { 2560, 1440, 4f, 640, 360 },
        { 3840, 2160, 6f, 640, 360 },
        { 1366, 768, 2f, 683, 384 },
        { 800, 600, 1f, 800, 600 },
        { 1367, 769, 2f, 684, 385 },    // odd: half a picture pixel hangs over the edge
        { 1000, 1000, 1f, 1000, 1000 },
        { 320, 180, 0.5f, 640, 360 },   // smaller than the reference: scaled down, never cut
        { 330, 180, 0.5f, 660, 360 },
    };

    [Theory]
    [MemberData(nameof(FillCases))]
    public void FillingPictureCoversTheWindowAtAWholeFactor(int w, int h, float scale, int pictureWidth, int pictureHeight)
    {
        var v = Viewport.Place(w, h, 640, 360, ViewportScaling.Fill);

        Assert.Equal((scale, pictureWidth, pictureHeight), (v.Scale, v.PictureWidth, v.PictureHeight));
        Assert.True(v.X <= 0 && v.Y <= 0 && v.X + v.Width >= w && v.Y + v.Height >= h, $"{v} leaves a bar in {w}x{h}");
        Assert.True(v.Width - w < scale && v.Height - h < scale, $"{v} overhangs {w}x{h} by a whole pixel");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(800, 600)]
    public void WiderWindowShowsMoreWorldAtTheSamePixelSize(int w, int h)
    {
        var project = new ProjectSettings { ReferenceResolution = new Vector2(640, 360) };
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        WorldScreen.Of(host.World).Resize(w, h);
        var camera = host.World.CreateObject("camera").AddComponent<Camera>();
        camera.transform.Position2 = new Vector2(10f, -4f);

        var expected = Viewport.Place(w, h, 640, 360, ViewportScaling.Fill);
        Assert.Equal(16f, camera.PixelsPerUnit);
        Assert.Equal(new Vector2(expected.PictureWidth, expected.PictureHeight) / 16f, camera.ViewRect.Size);
        // The window's centre is the camera's position, and the pointer maps back onto the world it shows.
        var centre = camera.ScreenToWorld(new Vector2(w / 2f, h / 2f));
        Assert.True(Vector2.Distance(new Vector2(10f, -4f), centre) < 1f / 16f, $"window centre shows {centre}");
        var corner = new Vector2(10f, -4f) + new Vector2(-camera.ViewRect.Size.X / 2f, camera.ViewRect.Size.Y / 2f);
        Assert.True(Vector2.Distance(camera.WorldToScreen(corner), Vector2.Zero) <= expected.Scale, $"top-left corner at {camera.WorldToScreen(corner)}");
    }

    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(3840, 2160, 3200, 1800)]
    [InlineData(1280, 720, 640, 360)]
    [InlineData(1366, 768, 640, 360)]
    [InlineData(1920, 1200, 1280, 720)]
    [InlineData(600, 300, 640, 360)]    // a monitor smaller than the reference still gets the reference
    [InlineData(0, 0, 1280, 720)]       // the monitor's size is unknown
    public void WindowOpensAtTheLargestMultipleWithinMostOfTheMonitor(int displayWidth, int displayHeight, int w, int h)
    {
        Assert.Equal((w, h), WindowHostOptions.FitToDisplay(displayWidth, displayHeight, (640, 360)));
    }
}
