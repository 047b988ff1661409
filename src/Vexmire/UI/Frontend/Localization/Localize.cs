using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>Puts the localized text of its key into the UI text on its own object.</summary>
public sealed class Localize : LocalizeBase, IStartsOnce
{
    /// <summary>The UI text on this object, found when the component starts.</summary>
    public Text? text;

    /// <remarks>Runs before the object's first frame, with the other starts of that frame.</remarks>
    public void OnStart()
    {
        text = GetComponent<Text>();
        ChooseStartLanguage();
        UpdateLocale();
    }

    public override void UpdateLocale()
    {
        if (text is not null && text.IsAlive && TableText() is { } value)
        {
            text.Value = value;
        }
    }
}
