using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Companions;

/// <summary>
/// A companion's speech bubble. When the hero has finished a story line that asks for an answer
/// (<see cref="IPlayerSpeech.Dialog"/>), the companion whose name goes with that line replies, for
/// <see cref="a"/> seconds. A cue meant for a companion who is not here stays set until a later story line
/// replaces it.
/// </summary>
public sealed class CompanionText : Component, IStartsOnce, IUpdate
{
    public const string SortingLayer = "PlayerText";
    public const int SortingOrder = 1;

    /// <summary>Seconds after the start before the hero's bubble is looked for: it belongs to the hero, who is
    /// spawned by the level manager.</summary>
    public const float FindDelay = 2f;

    public CompanionName companionName;

    /// <summary>The bubble's text; hidden until a reply.</summary>
    public TextMesh? textComponent;

    /// <summary>A reply is showing; the companion asks the camera to frame it meanwhile.</summary>
    public bool compScriptPhrase;
    public IPlayerSpeech? playerText;

    /// <summary>Seconds since the reply began.</summary>
    public float time;

    /// <summary>Seconds a reply shows.</summary>
    public int a = 10;
    public Companion? companion;
    public LevelManager? levelManager;

    /// <summary>The bubble's backing: an ink outline and a light fill, laid out around each reply so that the
    /// words read over any floor. Optional; without them the words show bare.</summary>
    public SpriteRenderer? panelBorder;
    public SpriteRenderer? panelFill;

    /// <summary>Where the skip button sits while the reply shows: the bubble's first child.</summary>
    public Transform? skipAnchor;

    // World pixels of room between the words and the outline.
    private const float Padding = 3f;

    // Where the bubble's bottom edge sits over the companion: the configured height of the bubble object.
    private Vector3 _base;

    public void OnStart()
    {
        textComponent ??= GetComponent<TextMesh>();
        _base = transform.LocalPosition;
        Hide();

        // A bubble that starts with the time already past shows nothing left over from before.
        time = a;
        Invoke(nameof(FindPlayerText), FindDelay);
        companion = GetComponentInParent<Companion>();
        levelManager = FindObjectOfType<LevelManager>();
    }

    /// <remarks>Every frame, after the physics steps.</remarks>
    public void OnUpdate()
    {
        time += Time.DeltaTime;
        if (time >= a)
        {
            Hide();
        }

        // A fallen companion says nothing more, and leaves the cue for nobody else to take.
        if (companion != null && companion!.isDead)
        {
            Hide();
            return;
        }

        if (playerText is null || (playerText is Component c && !c.IsAlive) || !playerText.PlayerFinishedTalking)
        {
            return;
        }

        if (ReplyKey(companionName, playerText.Dialog) is not { } key || compScriptPhrase)
        {
            return;
        }

        // A table without the reply shows nothing rather than the bare key; the lookup logs it once.
        string words = LocaleText.Get(key);
        playerText.Dialog = 0;
        if (words != key)
        {
            WaitTillSpeak(words);
        }
    }

    /// <summary>Looks up the hero's bubble; called by name after <see cref="FindDelay"/>.</summary>
    public void FindPlayerText() => playerText = FindObjectOfType<IPlayerSpeech>();

    /// <summary>Shows <paramref name="words"/> in the bubble for <see cref="a"/> seconds.</summary>
    public void WaitTillSpeak(string words)
    {
        time = 0f;
        SoundManager.instance?.RandomizePlayerSfx(levelManager?.speechSound);
        if (textComponent != null)
        {
            textComponent!.Enabled = true;
            textComponent.SortingLayer = SortingLayer;
            textComponent.SortingOrder = SortingOrder;
            textComponent.Text = words;
            LayOutPanel(words, textComponent);
        }

        compScriptPhrase = true;
    }

    /// <summary>The size of <paramref name="words"/> in world pixels as the pixel font draws them at
    /// <paramref name="fontSize"/>: Latin, Cyrillic and Greek letters are half as wide as they are tall, the
    /// Chinese, Japanese and Korean ones square.</summary>
    public static Vector2 MeasurePixels(string words, float fontSize, float lineSpacing = 1f)
    {
        var lines = words.Split('\n');
        float widest = 0f;
        foreach (var line in lines)
        {
            float width = 0f;
            foreach (var rune in line.EnumerateRunes())
            {
                width += IsWide(rune.Value) ? fontSize : fontSize / 2f;
            }

            widest = MathF.Max(widest, width);
        }

        return new Vector2(widest, lines.Length * fontSize * lineSpacing);
    }

    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6;

    private void LayOutPanel(string words, TextMesh text)
    {
        var size = MeasurePixels(words, text.FontSize, text.LineSpacing);
        float ppu = World.Project.PixelsPerUnit;
        var inner = (size + new Vector2(Padding * 2f)) / ppu;
        var outer = inner + new Vector2(2f / ppu);
        // The bubble stands on its bottom edge, so a long reply grows upward, away from the speaker's head.
        transform.LocalPosition = _base + new Vector3(0f, outer.Y / 2f, 0f);
        Place(panelFill, inner, SortingOrder - 1);
        Place(panelBorder, outer, SortingOrder - 2);
        if (skipAnchor != null)
        {
            skipAnchor!.LocalPosition = new Vector3((outer.X / 2f) + 3f, 0f, 0f);
        }
    }

    // Stretches a renderer's sprite over a rectangle of size (world units) centred on the bubble, whatever the
    // sprite's own pivot.
    private static void Place(SpriteRenderer? panel, Vector2 size, int order)
    {
        if (panel?.Sprite is not { } sprite)
        {
            return;
        }

        var native = sprite.WorldSize;
        var scale = new Vector2(size.X / native.X, size.Y / native.Y);
        var pivot = new Vector2(sprite.Pivot.X / sprite.PixelsPerUnit * scale.X, sprite.Pivot.Y / sprite.PixelsPerUnit * scale.Y);
        panel.transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
        panel.transform.LocalPosition = new Vector3((-size.X / 2f) + pivot.X, (size.Y / 2f) - pivot.Y, 0f);
        panel.SortingLayer = SortingLayer;
        panel.SortingOrder = order;
        panel.Enabled = true;
    }

    /// <summary>Hides the bubble and ends the reply.</summary>
    public void Hide()
    {
        if (textComponent != null)
        {
            textComponent!.Enabled = false;
        }

        if (panelBorder != null)
        {
            panelBorder!.Enabled = false;
        }

        if (panelFill != null)
        {
            panelFill!.Enabled = false;
        }

        compScriptPhrase = false;
    }

    /// <summary>The language key of <paramref name="name"/>'s reply to the story line cue <paramref name="dialog"/>,
    /// or null when that cue is not this companion's to answer.</summary>
    public static string? ReplyKey(CompanionName name, int dialog)
    {
        bool mine = name switch
        {
            CompanionName.Arbine => dialog is >= 1 and <= 10,
            CompanionName.Rich => dialog is >= 11 and <= 13,
            CompanionName.Spencer => dialog is >= 14 and <= 16,
            _ => false,
        };
        return mine ? "comp_f_" + dialog.ToString(CultureInfo.InvariantCulture) : null;
    }
}
