using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;

namespace Vexmire.Tests.UI.Hud;

/// <summary>The levels' on-screen joystick, pressed and dragged like a mouse or a thumb would.</summary>
public sealed class JoystickPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>Presses at a point of the window and drags from there by an offset, then lets go.</summary>
    private sealed class Thumb : IInputSource
    {
        public Vector2 From { get; set; }

        public Vector2 By { get; set; }

        public int Frame { get; private set; }

        public int HoldFrames { get; set; } = 90;

        public void Poll(InputFrame frame)
        {
            Frame++;
            if (Frame < 5)
            {
                return;
            }

            frame.Pointer = Frame == 5 ? From : From + By;
            frame.PointerHeld = Frame <= 5 + HoldFrames;
        }
    }

    [Theory]
    [InlineData("Level1", JoystickMode.Fixed)]
    [InlineData("Level2", JoystickMode.Fixed)]
    [InlineData("Level1", JoystickMode.Free)]
    public void DraggingTheStickWalksTheHero(string scene, JoystickMode mode)
    {
        var thumb = new Thumb();
        using var world = RealGame.Start(Content.Value, scene, thumb);
        using var _ = world.MakeCurrent();
        world.Input.JoystickMode = mode;
        world.RunFrame(1f / 60f);
        var stick = world.FindObjectOfType<VirtualJoystick>()!;
        var canvas = stick.GetComponentInParent<Canvas>()!;
        var area = stick.GetComponent<RectTransform>()!.Rect;
        // Fixed: on the stick's base. Free: anywhere on its area, here well away from the base.
        var press = mode == JoystickMode.Fixed ? stick.Background!.Rect.Center : area.Min + (area.Size * new Vector2(0.8f, 0.7f));
        thumb.From = canvas.CanvasToScreen(press);
        thumb.By = canvas.CanvasToScreen(press + new Vector2(40f, 0f)) - thumb.From;
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        float startX = hero.transform.Position.X;

        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(stick.IsHeld);
        Assert.True(stick.Value.X > 0.9f, $"the stick reads {stick.Value}");
        Assert.True(hero.transform.Position.X > startX + 1f, $"the hero went from {startX} to {hero.transform.Position.X}");

        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // Let go, the stick rests and the hero stops.
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
    }
}
