using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>Puts the localized text of its key into the text mesh on its own object (world texts, bubbles).</summary>
public sealed class LocalizeMeshText : LocalizeBase, IStartsOnce
{
    /// <summary>The text mesh on this object, found when the component starts.</summary>
    public TextMesh? text;

    /// <remarks>Runs before the object's first frame, with the other starts of that frame.</remarks>
    public void OnStart()
    {
        text = GetComponent<TextMesh>();
        ChooseStartLanguage();
        UpdateLocale();
    }

    public override void UpdateLocale()
    {
        if (text is not null && text.IsAlive && TableText() is { } value)
        {
            text.Text = value;
        }
    }
}
