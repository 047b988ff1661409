using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Gallery;

/// <summary>
/// Leafs through the gallery: Left/Right (the "Horizontal" axis) turn the page and the camera glides to it,
/// Up/Down ("Vertical") jump to the next or previous section, "Fire1" replays the page's animations, "ChangeGun"
/// goes to the sound board. On the sound board Up/Down pick an entry, "Fire1" plays it, "ChangeGun" switches
/// between sounds and music and "Back" stops what is playing.
/// </summary>
public sealed class GalleryBrowser : Component, IUpdate, ILateUpdate, IStartsOnce
{
    private const float Glide = 14f;

    private readonly GalleryAxisRepeat _horizontal = new();
    private readonly GalleryAxisRepeat _vertical = new();
    private List<GalleryPage> _pages = [];
    private List<SceneObject>[] _pageObjects = [];
    private Text? _title, _summary, _counter, _hints;
    private SceneObject? _soundPanel;
    private Camera? _camera;
    private Canvas? _canvas;
    private bool _snap = true;

    public IReadOnlyList<GalleryPage> Pages => _pages;

    public int PageIndex { get; private set; }

    public GalleryPage? CurrentPage => _pages.Count == 0 ? null : _pages[PageIndex];

    public GallerySoundBoard? SoundBoard { get; private set; }

    /// <summary>Wires the browser to what <see cref="GalleryScene"/> built.</summary>
    internal void Attach(List<GalleryPage> pages, List<SceneObject>[] pageObjects, Camera camera, Canvas canvas, Text title, Text summary, Text counter, Text hints, GallerySoundBoard board, SceneObject soundPanel)
    {
        _pages = pages;
        _pageObjects = pageObjects;
        _camera = camera;
        _canvas = canvas;
        _title = title;
        _summary = summary;
        _counter = counter;
        _hints = hints;
        SoundBoard = board;
        _soundPanel = soundPanel;
    }

    public void OnStart() => ShowPage(0);

    /// <summary>Turns to page <paramref name="index"/> (wrapping round); a jump of more than one page cuts
    /// instead of gliding.</summary>
    public void ShowPage(int index)
    {
        if (_pages.Count == 0)
        {
            return;
        }

        index = ((index % _pages.Count) + _pages.Count) % _pages.Count;
        int distance = Math.Abs(index - PageIndex);
        _snap |= distance > 1 && distance < _pages.Count - 1;
        PageIndex = index;
        var page = _pages[index];
        foreach (var obj in _pageObjects[index])
        {
            obj.GetComponent<GalleryClipPlayer>()?.Restart();
            obj.GetComponent<GalleryAnimatorReplay>()?.Restart();
        }

        bool sounds = page.Section == GallerySection.Sounds;
        _soundPanel?.SetActive(sounds);
        if (!sounds)
        {
            SoundBoard?.StopAll();
        }

        if (_title is not null && _summary is not null && _counter is not null && _hints is not null)
        {
            _title.Value = page.Title.Length == 0 ? SectionName(page.Section) : $"{SectionName(page.Section)} · {page.Title}";
            _summary.Value = page.Summary;
            var rect = _summary.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = 8 + ((_title.Value.Length + 2) * GalleryLayout.CharWidth) };
            _counter.Value = $"{index + 1}/{_pages.Count}";
            _hints.Value = sounds
                ? "↑↓ pick  Fire play  Q sounds/music  Esc stop  ←→ page"
                : "←→ page  ↑↓ section  Fire replay  Q sound board";
        }
    }

    public void OnUpdate()
    {
        if (_pages.Count == 0)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        int page = _horizontal.Step(Input.GetAxis(InputNames.Horizontal), dt);
        int vertical = _vertical.Step(Input.GetAxis(InputNames.Vertical), dt);
        bool onSounds = CurrentPage!.Section == GallerySection.Sounds;
        if (page != 0)
        {
            ShowPage(PageIndex + page);
            return;
        }

        if (onSounds && SoundBoard is { } board)
        {
            // Up on the axis is +1, and up the list is towards its first entry.
            if (vertical != 0)
            {
                board.Move(-vertical);
            }

            if (Input.GetButtonDown(InputNames.Fire1))
            {
                board.PlaySelected();
            }

            if (Input.GetButtonDown(InputNames.ChangeGun))
            {
                board.SwitchList();
            }

            if (Input.GetButtonDown(InputNames.Back))
            {
                board.StopAll();
            }

            return;
        }

        if (vertical != 0)
        {
            ShowPage(FirstPageOf(NextSection(CurrentPage.Section, -vertical)));
        }
        else if (Input.GetButtonDown(InputNames.ChangeGun))
        {
            ShowPage(FirstPageOf(GallerySection.Sounds));
        }
        else if (Input.GetButtonDown(InputNames.Fire1))
        {
            ShowPage(PageIndex);
        }
    }

    public void OnLateUpdate()
    {
        if (_camera is null || CurrentPage is not { } page)
        {
            return;
        }

        if (_canvas is not null)
        {
            _canvas.ScaleFactor = _camera.Viewport.Scale;
        }

        var view = _camera.transform;

        // The view's top edge sits just above the page, under the header: see GalleryLayout.PageHeight.
        var target = new Vector3((page.Origin.X + (GalleryLayout.PageWidth / 2f)) / 16f, (page.Origin.Y - ((GalleryLayout.ViewHeight / 2f) - GalleryLayout.HeaderHeight)) / 16f, view.Position.Z);
        var position = view.Position;
        if (_snap || Vector3.Distance(position, target) < 1f / 32f)
        {
            view.Position = target;
            _snap = false;
            return;
        }

        float t = 1f - MathF.Exp(-Glide * Time.UnscaledDeltaTime);
        view.Position = Vector3.Lerp(position, target, t);
    }

    private int FirstPageOf(GallerySection section)
    {
        int i = _pages.FindIndex(p => p.Section == section);
        return i < 0 ? PageIndex : i;
    }

    /// <summary>The section <paramref name="step"/> away that has pages, wrapping round.</summary>
    private GallerySection NextSection(GallerySection from, int step)
    {
        var sections = _pages.Select(p => p.Section).Distinct().ToList();
        int i = sections.IndexOf(from);
        return sections[(((i + step) % sections.Count) + sections.Count) % sections.Count];
    }

    private static string SectionName(GallerySection section) => section switch
    {
        GallerySection.Sprites => "sprites",
        GallerySection.Clips => "clips",
        GallerySection.Animators => "animators",
        _ => "audio",
    };
}
