/*
 * Walks one long path through the real menu: Japanese is chosen, then hardcore, then a new game,
 * and the first level is checked for both choices. The helpers that start the world, press buttons
 * and wait come from MenuPlayTests. The steps depend on each other, since choosing a language
 * restarts the menu scene and choosing a difficulty leads on to the single player box. Frames are
 * run between presses so that the next panel is up before it is used.
 */
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend;
using Vexmire.UI.Frontend.Localization;
using static Vexmire.Tests.UI.Frontend.MenuPlayTests;

namespace Vexmire.Tests.UI.Frontend;

/// <summary>The front end on the real content: a language chosen, a difficulty chosen, and the level that follows.</summary>
public sealed class FrontendPlayTests
{
    [Fact]
    public void JapaneseThenHardcoreThenANewGameGivesLevel1HardcoreEnemies()
    {
        // The campaign saved beforehand is why the new game is started from the continue face and
        // has to be confirmed in the reset window.
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        Assert.Equal("English", Locale.LoadedLanguage);

        Press(world, "Canvas/Buttons/Options");
        Run(world, 20);
        Press(world, "Canvas/Options/Language");
        Run(world, 20);
        Press(world, "Canvas/Language/Box/Japanese");
        Run(world, 2);

        // The scene started again: every text of the menu is in the Japanese table, and those shown already show it
        // (a hidden one fills in when its panel first shows).
        Assert.Equal("Japanese", Locale.LoadedLanguage);
        // Despite its name, the key is 1 for Japanese too; it asks for the bold look checked
        // further down.
        Assert.Equal(1, world.Preferences.GetInt(LanguageManager.ChineseKey));
        // Hidden texts are included, as their keys must be in the table as well. The minimum count
        // keeps the loop from passing on a nearly empty menu.
        var texts = world.FindObjectsOfType<Localize>(includeInactive: true);
        Assert.True(texts.Count > 60, $"only {texts.Count} localized texts in the menu");
        foreach (var localized in texts)
        {
            string key = localized.localizationKey;
            Assert.True(Locale.CurrentLanguageStrings.ContainsKey(key), $"the Japanese table has no '{key}'");
            if (localized.gameObject.ActiveInHierarchy)
            {
                Assert.Equal(LocaleTable.LineBreaks(Locale.CurrentLanguageStrings[key]), localized.text!.Value);
            }
        }

        // The scene has been started again, so the buttons have to come up once more before they
        // can be pressed.
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        Assert.Equal("オプション", Obj(world, "Canvas/Buttons/Options/Label")!.GetComponent<Text>()!.Value);
        Assert.All(world.FindObjectsOfType<TextFont>(), f => Assert.Equal(FontStyle.Bold, f.GetComponent<Text>()!.Style));

        Press(world, "Canvas/Buttons/Options");
        Run(world, 20);
        Press(world, "Canvas/Options/Difficulty");
        Run(world, 20);
        Press(world, "Canvas/Difficulty/Box/Hardcore");
        Run(world, 20);
        Assert.Equal(3, world.Preferences.GetInt(LevelManager.DifficultyKey));
        Assert.Equal(Locale.CurrentLanguageStrings["hardcore"], Obj(world, "Canvas/Options/Difficulty/DifficultyState")!.GetComponent<Text>()!.Value);

        // No button was pressed for this box: it comes up by itself after the difficulty is
        // chosen.
        Assert.True(IsUp(world, "Canvas/SinglePlayer"));
        Press(world, "Canvas/SinglePlayer/Box/ContinueFace/NewGame");
        Run(world, 20);
        Press(world, "Canvas/ResetWindow/Box/Yes");
        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level1", 30 * 60));
        // Gives the level's objects two frames to start before their health is read.
        Run(world, 2);

        Assert.True(EnemyHealthTable.TryGetRow(world.Scenes.ActiveSceneIndex, out var row));
        // Bosses are left out, because the range below is checked only for ordinary enemies.
        var enemies = world.FindObjectsOfType<ILevelEnemy>(includeInactive: true).Where(e => !e.IsBoss).ToList();
        Assert.NotEmpty(enemies);
        // High itself is excluded. A row with Low 10, High 20 and Hardcore 5 would allow 15 to 24.
        Assert.All(enemies, e => Assert.InRange(e.HealthPoints, row.Low + row.Hardcore, row.High - 1 + row.Hardcore));
        // The level speaks the chosen language too.
        Assert.Equal("Japanese", Locale.LoadedLanguage);
    }
}
