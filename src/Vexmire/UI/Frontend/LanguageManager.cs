using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The language panel: thirteen buttons, one per language. Choosing one makes it current, stores it, says whether
/// the CJK look is wanted and loads the scene again, so every text and font starts over in the new language.
/// </summary>
public sealed class LanguageManager : Component, IStartsOnce
{
    /// <summary>The preference that says the CJK look is in use (1) or not (0).</summary>
    public const string ChineseKey = "Chinese";

    /// <summary>A text line under the buttons, shown by <see cref="comingSoon"/>.</summary>
    public SceneObject? buttonDescription;

    /// <summary>The click every button starts with.</summary>
    public AudioClip? buttonSound;

    /// <summary>Whether a language is drawn with the CJK look.</summary>
    public static bool IsCjk(Language language) => language is Language.Chinese or Language.Japanese or Language.Korean;

    /// <remarks>Runs before the panel's first frame, with the other starts of the scene.</remarks>
    public void OnStart() => SyncChineseKey();

    /// <summary>
    /// Makes "Chinese" agree with the player's language: the one chosen, or the system's while none is. Choosing
    /// German on a Japanese system therefore keeps the Latin look on every later start; a first start on a Korean
    /// system gets the CJK look before anything is chosen.
    /// </summary>
    public static void SyncChineseKey()
    {
        int wanted = IsCjk(Locale.PlayerLanguage) ? 1 : 0;
        if (!Preferences.HasKey(ChineseKey) || Preferences.GetInt(ChineseKey) != wanted)
        {
            Preferences.SetInt(ChineseKey, wanted);
            Preferences.Save();
        }
    }

    public void SetEnglish() => Choose(Language.English);

    public void SetChinese() => Choose(Language.Chinese);

    public void SetJapanese() => Choose(Language.Japanese);

    public void SetKorean() => Choose(Language.Korean);

    public void SetRussian() => Choose(Language.Russian);

    public void SetSpanish() => Choose(Language.Spanish);

    public void SetFrench() => Choose(Language.French);

    public void SetUkrainian() => Choose(Language.Ukrainian);

    public void SetItalian() => Choose(Language.Italian);

    public void SetPortuguese() => Choose(Language.Portuguese);

    public void SetTurkish() => Choose(Language.Turkish);

    public void SetPolish() => Choose(Language.Polish);

    public void SetGerman() => Choose(Language.German);

    /// <summary>A button for something not there yet: says so under the buttons.</summary>
    public void comingSoon()
    {
        SoundManager.instance?.RandomizeSfx(buttonSound);
        if (buttonDescription is null || !buttonDescription.IsAlive)
        {
            return;
        }

        buttonDescription.SetActive(true);
        if (buttonDescription.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.Value = LocaleText.Get("comingsoon");
        }
    }

    private void Choose(Language language)
    {
        SoundManager.instance?.RandomizeSfx(buttonSound);
        LocalizeBase.SetCurrentLanguage(language);
        buttonDescription?.SetActive(false);
        World.Scenes.Load(World.Scenes.ActiveSceneName);
        Preferences.SetInt(ChineseKey, IsCjk(language) ? 1 : 0);
        Preferences.Save();
    }
}
