/*
 * Checks the software renderer by its pixels, without a window. One test builds a small scene of
 * two overlapping sprites and a UI panel, renders it straight to an image and probes one pixel for
 * each thing that should show. The other installs the renderer into a world and takes the longer
 * way, through a screenshot written as PNG and decoded again.
 */
using System.Numerics;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

// Not ".Rendering": that name would hide Vexmire.Engine.Rendering from the other test folders.
namespace Vexmire.Engine.Tests.Drawing;

public sealed class SoftwareRendererTests
{
    [Fact]
    public void HeadlessFrameShowsTheWorldLetterboxedAndTheUiOnTop()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        WorldScreen.Of(world).Resize(1280, 720);   // whole factor 2: picture at x 160..1120, y 90..630
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Scaling = ViewportScaling.WholeFactor;
        camera.BackgroundColor = Color.Blue;
        var red = Solid("red", 255, 0, 0);
        var green = Solid("green", 0, 255, 0);
        var back = world.CreateObject("Back").AddComponent<SpriteRenderer>();
        back.Sprite = red;
        back.SortingOrder = 1;
        var front = world.CreateObject("Front");
        front.Transform.Position = new Vector3(0.5f, 0, 0);   // 8 picture pixels right: overlaps half of Back
        var frontRenderer = front.AddComponent<SpriteRenderer>();
        frontRenderer.Sprite = green;
        frontRenderer.SortingOrder = 2;
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var panel = canvasObject.CreateChild("Panel").AddComponent<RectTransform>();
        // Zero anchor and pivot put the panel's own corner on the window's bottom-left corner.
        // Image rows count from the top, so the probe at y 710 of 720 lies inside the
        // 40-pixel-high panel.
        panel.Anchor = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        panel.SizeDelta = new Vector2(30, 15);   // 80x40 window pixels at the bottom-left corner
        panel.gameObject.AddComponent<Image>().Color = Color.White;

        var frame = SoftwareRenderer.Render(world);

        Assert.Equal(new Rgba32(0, 0, 0, 255), frame.GetPixel(100, 50));          // letterbox
        Assert.Equal(new Rgba32(0, 0, 255, 255), frame.GetPixel(300, 200));       // the camera's background
        // The picture's centre is window pixel (640, 360). At factor 2 Back covers x 624 to 656
        // and Front x 640 to 672, so 630 shows Back alone and 644 lies where both overlap.
        Assert.Equal(new Rgba32(255, 0, 0, 255), frame.GetPixel(640 - 10, 360));  // Back, left of Front
        Assert.Equal(new Rgba32(0, 255, 0, 255), frame.GetPixel(640 + 4, 360));   // Front drawn over Back
        Assert.Equal(new Rgba32(255, 255, 255, 255), frame.GetPixel(10, 710));    // the UI over the bars

        // Moving Front below Back's order 1 must turn the overlap red, although Front was created
        // later and the world has already been rendered once.
        frontRenderer.SortingOrder = 0;
        Assert.Equal(new Rgba32(255, 0, 0, 255), SoftwareRenderer.Render(world).GetPixel(640 + 4, 360));
    }

    [Fact]
    public void InstalledRendererWritesHeadlessScreenshots()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        WorldScreen.Of(world).Resize(480, 270);
        world.CreateObject("Camera").AddComponent<Camera>();
        SoftwareRenderer.Install(world);
        // Nothing in this test creates the "shots" folder, so the capture has to cope with its
        // absence.
        string path = Path.Combine(world.Paths.DataFolder, "shots", "frame.png");
        // The capture call is static and takes no world, so this world has to be the current one.
        using var _ = world.MakeCurrent();

        Assert.True(Application.CaptureScreenshot(path));

        var image = PngCodec.DecodeFile(path);
        Assert.Equal((480, 270), (image.Width, image.Height));
    }

    private static Sprite Solid(string name, byte r, byte g, byte b)
    {
        // Four bytes a pixel in the order red, green, blue, alpha; the alpha of 255 makes the
        // square opaque.
        var pixels = new byte[16 * 16 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        // The pivot is in pixels: (8, 8) is the middle of the square, so the sprite is centred on
        // its object.
        return new Sprite(name, 16, 16, new Vector2(8, 8)) { Pixels = pixels };
    }
}
