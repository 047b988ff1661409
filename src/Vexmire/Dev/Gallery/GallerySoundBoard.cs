using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Gallery;

/// <summary>
/// The gallery's last page: the sounds or the music tracks as a list, the selected entry highlighted, each with its
/// length; the selected one plays on demand and a bar follows it. Sounds start over on every play, so a shot can be
/// heard ten times in a row; music loops until stopped or replaced.
/// </summary>
public sealed class GallerySoundBoard : Component, IUpdate
{
    /// <summary>Entries shown at once; the list scrolls to keep the selection among them.</summary>
    public const int VisibleRows = 15;

    private readonly int[] _selected = new int[2];
    private readonly Text[] _rows = new Text[VisibleRows];
    private readonly Text[] _lengths = new Text[VisibleRows];
    private List<GallerySound> _sounds = [];
    private List<GallerySound> _music = [];
    private Image? _highlight;
    private Text? _soundsTab, _musicTab, _status;
    private Image? _progress;
    private AudioSource? _source;
    private int _top;

    public IReadOnlyList<GallerySound> Sounds => _sounds;

    public IReadOnlyList<GallerySound> Music => _music;

    /// <summary>Whether the list shows the music tracks rather than the sounds.</summary>
    public bool ShowingMusic { get; private set; }

    /// <summary>The list on show.</summary>
    public IReadOnlyList<GallerySound> Current => ShowingMusic ? _music : _sounds;

    /// <summary>The selection's index in <see cref="Current"/>.</summary>
    public int SelectedIndex => _selected[ShowingMusic ? 1 : 0];

    public GallerySound? Selected => Current.Count == 0 ? null : Current[SelectedIndex];

    /// <summary>The entry sounding now, or null.</summary>
    public GallerySound? Playing { get; private set; }

    /// <summary>Fills the board with <paramref name="entries"/> and builds its UI under <paramref name="panel"/>.</summary>
    internal void Build(IEnumerable<GallerySound> entries, SceneObject panel)
    {
        var all = entries.ToList();
        _sounds = [.. all.Where(e => !e.IsMusic)];
        _music = [.. all.Where(e => e.IsMusic)];
        _source = gameObject.AddComponent<AudioSource>();

        var top = new Vector2(0, 1);
        _soundsTab = GalleryUi.Label(panel, "SoundsTab", top, new Vector2(0, 0), 160, GalleryUi.Accent);
        _musicTab = GalleryUi.Label(panel, "MusicTab", top, new Vector2(168, 0), 160, GalleryUi.Faint);
        _highlight = GalleryUi.Panel(panel, "Highlight", top, new Vector2(-4, -20), new Vector2(GalleryLayout.PageWidth + 8, GalleryLayout.LineHeight), GalleryUi.Steel);
        for (int i = 0; i < VisibleRows; i++)
        {
            float y = -20 - (i * GalleryLayout.LineHeight);
            _rows[i] = GalleryUi.Label(panel, $"Row{i}", top, new Vector2(0, y), 320, GalleryUi.Dim);
            _lengths[i] = GalleryUi.Label(panel, $"Length{i}", top, new Vector2(GalleryLayout.PageWidth - 160, y), 160, GalleryUi.Dim, Engine.Rendering.TextAlignment.MiddleRight);
        }

        float statusY = -26 - (VisibleRows * GalleryLayout.LineHeight);
        var track = GalleryUi.Panel(panel, "ProgressTrack", top, new Vector2(0, statusY - 19), new Vector2(GalleryLayout.PageWidth, 2), GalleryUi.Steel);
        _progress = GalleryUi.Panel(track.gameObject, "Progress", new Vector2(0, 1), Vector2.Zero, new Vector2(GalleryLayout.PageWidth, 2), GalleryUi.Cyan);
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0f;
        _status = GalleryUi.Label(panel, "Status", top, new Vector2(0, statusY), GalleryLayout.PageWidth, GalleryUi.Cyan);
        Refresh();
    }

    /// <summary>Moves the selection by <paramref name="step"/>, wrapping round the list.</summary>
    public void Move(int step)
    {
        int count = Current.Count;
        if (count == 0)
        {
            return;
        }

        int list = ShowingMusic ? 1 : 0;
        _selected[list] = (((_selected[list] + step) % count) + count) % count;
        Refresh();
    }

    /// <summary>Shows the other list; each keeps its own selection.</summary>
    public void SwitchList()
    {
        ShowingMusic = !ShowingMusic;
        Refresh();
    }

    /// <summary>Plays the selected entry from its start, cutting whatever was playing. Music that is already
    /// playing stops instead, so the same key starts and ends a track.</summary>
    public void PlaySelected()
    {
        if (_source is null || Selected is not { } entry)
        {
            return;
        }

        if (entry.IsMusic && Playing == entry && _source.IsPlaying)
        {
            StopAll();
            return;
        }

        _source.Stop();
        _source.Clip = entry.Clip;
        _source.Loop = entry.IsMusic;
        _source.Play();
        Playing = entry;
        Log.Info($"gallery: playing {(entry.IsMusic ? "music" : "sound")} '{entry.Name}' ({Seconds(entry.Clip.Length)})");
        Refresh();
    }

    public void StopAll()
    {
        _source?.Stop();
        Playing = null;
        Refresh();
    }

    public void OnUpdate()
    {
        if (Playing is not null && _source is { IsPlaying: false })
        {
            Playing = null;
            Refresh();
        }

        if (_progress is not null)
        {
            float length = Playing?.Clip.Length ?? 0f;
            _progress.FillAmount = length > 0f && _source is not null ? _source.Time / length : 0f;
        }

        if (_status is not null && Playing is { } playing && _source is not null)
        {
            _status.Value = string.Create(CultureInfo.InvariantCulture, $"» {playing.Name}  {_source.Time:0.00} / {Seconds(playing.Clip.Length)}{(_source.Loop ? "  looping" : string.Empty)}");
        }
    }

    private void Refresh()
    {
        if (_soundsTab is null || _musicTab is null || _status is null || _highlight is null)
        {
            return;
        }

        _soundsTab.Value = ShowingMusic ? $" sounds ({_sounds.Count})" : $"[sounds ({_sounds.Count})]";
        _musicTab.Value = ShowingMusic ? $"[music ({_music.Count})]" : $" music ({_music.Count})";
        _soundsTab.Color = ShowingMusic ? GalleryUi.Faint : GalleryUi.Accent;
        _musicTab.Color = ShowingMusic ? GalleryUi.Accent : GalleryUi.Faint;

        var list = Current;
        int selected = SelectedIndex;
        _top = Math.Clamp(_top, Math.Max(0, selected - VisibleRows + 1), selected);
        _top = Math.Clamp(_top, 0, Math.Max(0, list.Count - VisibleRows));
        for (int i = 0; i < VisibleRows; i++)
        {
            int index = _top + i;
            bool shown = index < list.Count;
            var entry = shown ? list[index] : null;
            bool isSelected = index == selected;
            string marker = entry is not null && entry == Playing ? "» " : "  ";
            _rows[i].Value = entry is null ? string.Empty : $"{marker}{index + 1,2}  {entry.Name}";
            _lengths[i].Value = entry is null ? string.Empty : Seconds(entry.Clip.Length);
            _rows[i].Color = _lengths[i].Color = isSelected ? GalleryUi.Ink : GalleryUi.Dim;
        }

        var highlight = _highlight.GetComponent<RectTransform>()!;
        highlight.AnchoredPosition = new Vector2(-4, -20 - ((selected - _top) * GalleryLayout.LineHeight));
        _highlight.Enabled = list.Count > 0;
        if (Playing is null)
        {
            _status.Value = list.Count == 0 ? "nothing here" : "Fire plays the selected entry";
        }
    }

    private static string Seconds(float seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds:0.00} s");
}
