/*
 * Checks the canvas scale and the placement of elements by anchor, pivot and size in a headless
 * world. Rectangles are in canvas units with y up, while window sizes and positions are in pixels
 * with y down. Element builds the bare child that tests here and in other UI test classes then set
 * up, and RectComparer compares the resulting rectangles with a small tolerance.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.UI;

public sealed class LayoutTests
{
    // Canvas at 480x270 reference, matching width and height halfway (logarithmic).
    [Theory]
    [InlineData(480, 270, 1f)]
    [InlineData(1920, 1080, 4f)]
    [InlineData(1280, 720, 2.6666667f)]
    [InlineData(960, 1080, 2.8284271f)]   // sqrt(2 * 4): half the width ratio, half the height ratio
    [InlineData(240, 135, 0.5f)]
    public void CanvasScalesWithTheWindow(int width, int height, float expectedScale)
    {
        using var host = new HeadlessHost();
        WorldScreen.Of(host.World).Resize(width, height);
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();

        // The scale is the geometric mean of the two ratios: 960x1080 gives ratios 2 and 4, so
        // sqrt(8) = 2.828, not the plain average of 3. The canvas size is then the window divided
        // by it, about 339.4 x 381.8.
        Assert.Equal(expectedScale, canvas.Scale, 4);
        Assert.Equal(width / expectedScale, canvas.Size.X, 3);
        Assert.Equal(height / expectedScale, canvas.Size.Y, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void AnchorsHoldUnderResizes(int width, int height)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // The tree is laid out at one window size and resized only after it is built, so the
        // rectangles checked below must follow the new size.
        WorldScreen.Of(world).Resize(640, 360);
        var canvasObject = world.CreateObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var panel = Element(canvasObject, "Panel");
        panel.Stretch(inset: 10f);
        var corner = Element(panel.gameObject, "Corner");
        corner.Anchor = new Vector2(1, 0);
        corner.Pivot = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-4, 4);
        corner.SizeDelta = new Vector2(40, 20);
        var half = Element(panel.gameObject, "LeftHalf");
        half.AnchorMin = Vector2.Zero;
        half.AnchorMax = new Vector2(0.5f, 1f);
        half.SizeDelta = Vector2.Zero;

        WorldScreen.Of(world).Resize(width, height);
        var size = canvas.Size;

        // At 1280x720 the canvas is 480x270, so the panel is 460x250 starting at (10, 10).
        Assert.Equal(new UiRect(new Vector2(10, 10), size - new Vector2(20, 20)), panel.Rect, RectComparer.Instance);
        // The corner element keeps its size and its distance to the panel's bottom-right corner.
        Assert.Equal(new UiRect(new Vector2(size.X - 10 - 4 - 40, 10 + 4), new Vector2(40, 20)), corner.Rect, RectComparer.Instance);
        // Anchors spanning 0 to 0.5 with a zero SizeDelta take exactly half the panel's width, 230
        // of 460, and its full height.
        Assert.Equal(new UiRect(new Vector2(10, 10), new Vector2((size.X - 20) / 2, size.Y - 20)), half.Rect, RectComparer.Instance);
    }

    [Fact]
    public void PivotPositionMovesTheElementWhateverItsAnchors()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        WorldScreen.Of(world).Resize(960, 540);
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var rect = Element(canvasObject, "Dragged");
        rect.Anchor = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(30, 30);

        // Window pixel (480, 135) is canvas (240, 202.5) at scale 2, y up.
        rect.SetScreenPosition(new Vector2(480, 135));

        // The call places the pivot, and the centre can stand in for it because this element keeps
        // its default pivot. The exact comparison works as halving by scale 2 loses no precision.
        Assert.Equal(new Vector2(240, 202.5f), rect.Rect.Center);
    }

    /// <summary>
    /// Adds only a RectTransform, so callers that want something drawn must add an Image or other
    /// graphic themselves.
    /// </summary>
    internal static RectTransform Element(SceneObject parent, string name)
    {
        var child = parent.CreateChild(name);
        return child.AddComponent<RectTransform>();
    }

    private sealed class RectComparer : IEqualityComparer<UiRect>
    {
        public static readonly RectComparer Instance = new();

        public bool Equals(UiRect a, UiRect b) => Near(a.Min, b.Min) && Near(a.Size, b.Size);

        /// <summary>
        /// Rectangles that count as equal within the tolerance may differ in their bits, so a
        /// constant is the hash that never separates two equal ones.
        /// </summary>
        public int GetHashCode(UiRect r) => 0;

        private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    }
}
