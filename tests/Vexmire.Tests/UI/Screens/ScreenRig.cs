using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>A level of the real content with its screens, driven by keys pressed from the test the way a player
/// presses them, one frame at a time.</summary>
internal sealed class ScreenRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private readonly World.CurrentScope _current;

    public ScreenRig(string scene = "Level1", Action<World>? beforeStart = null)
    {
        World = RealGame.Start(Content.Value, scene, Keys);
        _current = World.MakeCurrent();
        beforeStart?.Invoke(World);
        Step();
    }

    public World World { get; }

    public KeyPresses Keys { get; } = new();

    public GlobalControl Control => GlobalControl.control!;

    public LevelManager Level => World.FindObjectOfType<LevelManager>()!;

    public PauseScreen Pause => World.FindObjectOfType<PauseScreen>(includeInactive: true)!;

    public GameOverScreen GameOver => World.FindObjectOfType<GameOverScreen>(includeInactive: true)!;

    public GunShopScreen Shop => World.FindObjectOfType<GunShopScreen>(includeInactive: true)!;

    public string? Selected => EventSystem.Of(World)?.SelectedObject?.Name;

    public SceneObject Screen(string path) => World.Find("Screens")!.Transform.Find(path)!.SceneObject;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame(Frame);
        }
    }

    /// <summary>Presses <paramref name="button"/> for one frame, then lets the screens settle.</summary>
    public void Tap(string button, int settle = 30)
    {
        Keys.Tap(button);
        Step(settle);
    }

    /// <summary>Pushes the stick for one frame, which moves the UI selection one step.</summary>
    public void Nudge(float horizontal, float vertical)
    {
        Keys.Push(horizontal, vertical);
        Step(2);
    }

    public bool RunUntil(Func<bool> done, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            World.RunFrame(Frame);
        }

        return done();
    }

    /// <summary>Kills the hero and waits for the game-over screen to take over.</summary>
    public void Die()
    {
        Level.player!.hitPlayer(100_000);
        Assert.True(RunUntil(() => GameOver.gameOverScreenActive), "the game-over screen never came up");
        Step(30);
    }

    public void Dispose()
    {
        _current.Dispose();
        World.Dispose();
    }

    /// <summary>Buttons and stick pushes queued for the next frame only.</summary>
    internal sealed class KeyPresses : IInputSource
    {
        private readonly List<string> _buttons = [];
        private (float H, float V)? _push;

        public void Tap(string button) => _buttons.Add(button);

        public void Push(float horizontal, float vertical) => _push = (horizontal, vertical);

        public void Poll(InputFrame frame)
        {
            foreach (var b in _buttons)
            {
                frame.HoldButton(b);
            }

            _buttons.Clear();
            if (_push is { } push)
            {
                frame.SetAxis(InputNames.Horizontal, push.H);
                frame.SetAxis(InputNames.Vertical, push.V);
                _push = null;
            }
        }
    }
}
