using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Game.World;

/// <summary>
/// The level's exit: a trigger that ends the level when the hero walks in. The pause screen's level-complete panel
/// does the ending (counting the level, saving the next one, showing itself). A level without that panel is
/// finished here the same way, minus the panel, and goes straight on to the next level, so the campaign can be
/// played through.
/// </summary>
public sealed class LevelEnd : Component, ITriggerEnter
{
    private const string PlayerTriggerTag = "PlayerTrigger";

    /// <summary>Passed on to the panel: makes "Level18" the next saved level.</summary>
    public bool testLevelLoad;

    /// <summary>Passed on to the panel: makes "Level7" the next saved level.</summary>
    public bool testLevelLoaded;

    /// <summary>The panel found on contact; null while none is in the level.</summary>
    public ILevelCompletePanel? pauseScreen;

    private bool _finished;

    /// <remarks>Runs after the physics step that brought the two colliders together.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        // Companions and enemies walk through exits too: only the hero's own body ends the level.
        if (other is null || !other.gameObject.CompareTag(PlayerTriggerTag) || other.GetComponent<PlayerController>() is null)
        {
            return;
        }

        pauseScreen = FindObjectOfType<ILevelCompletePanel>();
        if (pauseScreen is not null)
        {
            if (testLevelLoad)
            {
                pauseScreen.tesLevelLoad = true;
            }

            if (testLevelLoaded)
            {
                pauseScreen.tesLevelLoaded = true;
            }

            pauseScreen.LevelCompleteUI();
            return;
        }

        FinishWithoutPanel();
    }

    /// <summary>The next level's name as the panel picks it: scene "Level" n sits at build index n + 1, so the
    /// active scene's index names the level after it.</summary>
    public static string NextLevel(bool testLevelLoad, bool testLevelLoaded, int activeSceneIndex) =>
        testLevelLoad ? "Level18"
        : testLevelLoaded ? "Level7"
        : "Level" + activeSceneIndex.ToString(CultureInfo.InvariantCulture);

    private void FinishWithoutPanel()
    {
        // The hero's body can touch the exit again before the next level loads; the level ends once.
        if (_finished)
        {
            return;
        }

        _finished = true;
        string next = NextLevel(testLevelLoad, testLevelLoaded, Scenes.ActiveSceneIndex);
        if (GlobalControl.control is { } control && World.Project.IsCampaignLevel(Scenes.ActiveSceneName))
        {
            control.currentLevel++;
            control.playedGamesCount++;
            control.savedLevel = next;
            control.SavePointsAndGameSettings();
            control.Save();
        }

        // A level not built yet is saved all the same (continuing reaches it once it is); meanwhile the menu.
        World.Scenes.Load(World.Scenes.Exists(next) ? next : "MainMenu");
    }
}
