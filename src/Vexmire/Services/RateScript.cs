using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;

namespace Vexmire.Services;

/// <summary>One of the five star buttons of the rating request. Pressing it fills the stars up to its own, shows
/// the OK button, and from four stars up asks for a review.</summary>
public sealed class RateScript : Component, IStartsOnce
{
    /// <summary>The five star images, left to right, shared by the five buttons.</summary>
    public Image?[] starsImgs = [];

    /// <summary>This button's star count, 1 to 5.</summary>
    public int starNumber;

    /// <summary>The tint of a filled star.</summary>
    public Color starSprite = Color.White;

    /// <summary>The tint of an empty star.</summary>
    public Color emtpySprite = new(0.3f, 0.3f, 0.3f, 1f);

    /// <summary>Receives the chosen count; the screen in the scene when not set.</summary>
    public IRatingScreen? pauseScreen;

    /// <summary>The confirm button, shown once a star is chosen.</summary>
    public SceneObject? OkButton;

    public AudioClip? rewardSound;

    /// <remarks>Runs before the first frame, once the screen is in the scene.</remarks>
    public void OnStart() => pauseScreen ??= FindObjectOfType<IRatingScreen>(includeInactive: true);

    /// <summary>The button.</summary>
    public void PressStar()
    {
        SoundManager.instance?.RandomizeSfx(rewardSound);
        switch (starNumber)
        {
            case 1 or 2 or 3:
                PlaceStars(starNumber);
                OkButton?.SetActive(true);
                break;
            case 4 or 5:
                PlaceStars(starNumber);
                OkButton?.SetActive(true);
                StoreReviewController.instance?.RateGame();
                break;
        }
    }

    /// <summary>Fills the first <paramref name="number"/> stars, empties the rest, and tells the screen.</summary>
    public void PlaceStars(int number)
    {
        if (pauseScreen is not null)
        {
            pauseScreen.rateStarNumber = number;
        }

        for (int i = 0; i < starsImgs.Length; i++)
        {
            if (starsImgs[i] is { IsAlive: true } star)
            {
                star.Color = i < number ? starSprite : emtpySprite;
            }
        }
    }
}
