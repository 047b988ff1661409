using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

public sealed class TextSizeTests
{
    /// <summary>An 8-unit HUD label on a 640x360 canvas: at 800x600 the canvas scale (about 1.44) would draw the
    /// 16-pixel font at 12 pixels, dropping rows of every glyph; it is held at the font's own size instead.</summary>
    [Theory]
    [InlineData(800, 600, 8f, 16)]
    [InlineData(640, 360, 8f, 16)]
    [InlineData(1280, 720, 8f, 16)]
    [InlineData(1920, 1080, 8f, 24)]
    [InlineData(2560, 1440, 8f, 32)]
    [InlineData(800, 600, 16f, 23)]
    public void UiTextIsNeverDrawnBelowTheFontsPixelSize(int width, int height, float fontSize, int expectedPixels)
    {
        using var host = new HeadlessHost(new WorldOptions { Project = new ProjectSettings { ReferenceResolution = new Vector2(640, 360) } });
        var world = host.World;
        WorldScreen.Of(world).Resize(width, height);
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var label = canvasObject.CreateChild("Health").AddComponent<RectTransform>();
        label.SizeDelta = new Vector2(60, 10);
        var text = label.gameObject.AddComponent<Text>();
        text.Value = "200/200";
        text.FontSize = fontSize;
        var list = new DrawList();

        UiRenderer.Build(world, list);

        var command = Assert.Single(list.Commands, c => c.Kind == DrawKind.Text);
        Assert.Equal(expectedPixels, command.FontSize);
    }
}
