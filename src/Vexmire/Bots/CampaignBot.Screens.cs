using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.State;
using Vexmire.UI.Screens;

namespace Vexmire.Bots;

/// <summary>The screens, gone through as a player with a keyboard would: the selection is moved with the axes to
/// the button wanted and Submit presses it.</summary>
public sealed partial class CampaignBot
{
    /// <summary>Seconds of real time between two key presses on a screen, so a panel has reacted before the next.</summary>
    private const float KeyPause = 0.25f;

    private float _nextKeyAt;
    private bool _healedThisVisit;

    /// <summary>What the level-complete panel and the pop-ups after it are answered with, in order of preference;
    /// never the ones that open a page or a mail.</summary>
    private static readonly string[] AfterLevel = ["OnContinueBtn_Pressed", "ClosePromoMenu", "RateUsLater", "NotNow"];

    /// <summary>True when a screen is up and this frame's input went to it.</summary>
    private bool HandleScreens(InputFrame frame, LevelView view)
    {
        var pause = view.Pause;
        var control = GlobalControl.control;
        if (pause is not null && pause.IsAlive && (IsUp(pause.finsihedLevelUI) || IsUp(pause.promoMenu) || IsUp(pause.rateUsBar) || IsUp(pause.feedbackPopUp)))
        {
            LevelCompleted = true;
            PressOneOf(frame, AfterLevel);
            return true;
        }

        if (view.GameOver is { IsAlive: true, gameOverScreenActive: true })
        {
            bool canPay = control is not null && control.xPoints >= GameOverScreen.RevivePrice;
            PressOneOf(frame, canPay ? ["ReviveYesNoAds", "RestartLevel"] : ["ReviveNo", "RestartLevel"]);
            return true;
        }

        if (view.Tutorial is { tutorialScreenActive: true } && (view.Tutorial is not Component c || c.IsAlive))
        {
            // The tutorial keeps its page's button selected: Submit turns the page.
            if (RealTime >= _nextKeyAt)
            {
                frame.HoldButton(InputNames.Submit);
                _nextKeyAt = RealTime + KeyPause;
            }

            return true;
        }

        if (pause is not null && pause.IsAlive && pause.healBarShowed)
        {
            bool canHeal = control is not null && control.xPoints >= PauseScreen.HealAmount && control.healthPoints < control.maxHealthPoints;
            if (!_healedThisVisit && canHeal)
            {
                if (PressOneOf(frame, ["HealWithPoints"]))
                {
                    _healedThisVisit = true;
                }
            }
            else
            {
                PressOneOf(frame, ["GoBackFromHeal"]);
            }

            return true;
        }

        if (view.GunShop is { IsAlive: true, gunShopBarShowed: true } || (pause is not null && pause.IsAlive && pause.pausedScreenActive))
        {
            // The bot never opens these; if one is up, it goes back to the game.
            if (RealTime >= _nextKeyAt)
            {
                frame.HoldButton(InputNames.Back);
                _nextKeyAt = RealTime + KeyPause;
            }

            return true;
        }

        return false;
    }

    private float RealTime => _world.Time.RealTime;

    private float _nextSkipAt;
    private Vector2? _skipRelease;

    /// <summary>Clicks the speech bubble's skip button, as a player taps it: the pointer goes down over it one frame
    /// and up the next. Speech does not stop the game; skipping it only keeps a long story line short. True when
    /// this frame's pointer went to it.</summary>
    private bool SkipSpeech(InputFrame frame, LevelView view)
    {
        if (_skipRelease is { } at)
        {
            frame.Pointer = at;
            frame.PointerHeld = false;
            _skipRelease = null;
            return true;
        }

        if (RealTime < _nextSkipAt || view.Level.textSkipButton is not { } skip || !skip.IsAlive || !skip.ActiveInHierarchy
            || skip.GetComponent<Button>() is not { IsUsable: true } || skip.GetComponent<RectTransform>() is not { Canvas: { } canvas } rect)
        {
            return false;
        }

        var point = canvas.CanvasToScreen(rect.Rect.Center);
        frame.Pointer = point;
        frame.PointerHeld = true;
        _skipRelease = point;
        _nextSkipAt = RealTime + 1.5f;
        return true;
    }

    /// <summary>Moves the selection toward the first of <paramref name="methods"/> that a usable button on the
    /// screen calls, and presses Submit once it is there. True on the frame Submit is pressed.</summary>
    private bool PressOneOf(InputFrame frame, string[] methods)
    {
        if (RealTime < _nextKeyAt)
        {
            return false;
        }

        var wanted = FindButton(methods);
        if (wanted is null)
        {
            return false;
        }

        var events = EventSystem.Of(_world);
        var selected = events?.SelectedObject;
        _nextKeyAt = RealTime + KeyPause;
        if (selected == wanted.gameObject)
        {
            frame.HoldButton(InputNames.Submit);
            return true;
        }

        var from = selected?.GetComponent<RectTransform>();
        var to = wanted.GetComponent<RectTransform>();
        if (selected is null || from is null || to is null)
        {
            // Nothing to move from: the first move selects the screen's first button.
            frame.SetAxis(InputNames.Vertical, -1f);
            return false;
        }

        var offset = to.Rect.Center - from.Rect.Center;
        var step = MathF.Abs(offset.X) >= MathF.Abs(offset.Y) ? new Vector2(MathF.Sign(offset.X), 0f) : new Vector2(0f, MathF.Sign(offset.Y));
        frame.SetAxis(InputNames.Horizontal, step.X);
        frame.SetAxis(InputNames.Vertical, step.Y);
        return false;
    }

    private Button? FindButton(string[] methods)
    {
        var buttons = _world.FindObjectsOfType<Button>();
        foreach (string method in methods)
        {
            foreach (var button in buttons)
            {
                if (button.IsUsable && button.Navigable && button.gameObject.ActiveInHierarchy && button.OnClick.Any(call => call.Method == method))
                {
                    return button;
                }
            }
        }

        return null;
    }

    private static bool IsUp(SceneObject? panel) => panel is not null && panel.IsAlive && panel.ActiveInHierarchy;
}
