using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;

namespace Vexmire.Engine.UI;

/// <summary>
/// Delivers the pointer and the keyboard/gamepad to the UI, once per frame in the update phase, in unscaled
/// time so every widget works while the game is stopped. It keeps the selected object, moves the selection with
/// the "Horizontal"/"Vertical" axes and sends "Submit" to it. One per world is used: the first enabled.
/// </summary>
/// <remarks>
/// The pointer comes from <see cref="InputState"/> in window pixels, so a headless world clicks a button by
/// reporting the pointer over it, down one frame and up the next, exactly as a mouse does.
/// </remarks>
public sealed class EventSystem : Component, IUpdate, IEnabledListener
{
    private static readonly object Key = new();
    private readonly List<SceneObject> _hovered = [];
    private readonly PointerEventData _pointer = new();
    private SceneObject? _selected;
    private SceneObject? _downTarget;
    private SceneObject? _dragTarget;
    private SceneObject? _clickTarget;
    private Vector2 _lastPointer;
    private Vector2 _moveDirection;
    private float _nextMoveAt;
    private float _clock;

    /// <summary>The current world's event system, or null.</summary>
    public static EventSystem? Current => Of(World.Current);

    /// <summary>Selected when navigation starts with nothing selected.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Whether the axes and "Submit" drive the selection.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>How far an axis must go to count as a move.</summary>
    public float MoveThreshold { get; set; } = 0.5f;

    /// <summary>Seconds (real time) a held direction waits before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds (real time) between repeats of a held direction.</summary>
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>The selected object (a button the keys act on), or null.</summary>
    public SceneObject? SelectedObject => _selected is not null && _selected.IsAlive ? _selected : null;

    /// <summary>Whether the pointer is over a UI graphic that catches it: the game can skip world clicks then.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The event system of <paramref name="world"/>: the first enabled one, or null.</summary>
    public static EventSystem? Of(World world)
    {
        if (world.GetLocal(Key) is List<EventSystem> list)
        {
            foreach (var e in list)
            {
                if (e.IsActiveAndEnabled)
                {
                    return e;
                }
            }
        }

        return null;
    }

    public void OnEnabled()
    {
        if (World.GetLocal(Key) is not List<EventSystem> list)
        {
            list = [];
            World.SetLocal(Key, list);
        }

        if (!list.Contains(this))
        {
            list.Add(this);
            list.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    public void OnDisabled()
    {
        if (World.GetLocal(Key) is List<EventSystem> list)
        {
            list.Remove(this);
        }
    }

    /// <summary>Selects <paramref name="obj"/> (null clears the selection).</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        var old = SelectedObject;
        if (old == obj && old is not null)
        {
            return;
        }

        _selected = obj;
        if (old is not null)
        {
            foreach (var s in old.GetComponents<Selectable>())
            {
                s.OnSelectionChanged(false);
            }
        }

        if (obj is not null)
        {
            foreach (var s in obj.GetComponents<Selectable>())
            {
                s.OnSelectionChanged(true);
            }
        }
    }

    /// <summary>The top-most graphic under window pixel <paramref name="window"/> that catches the pointer.</summary>
    public static (Graphic Graphic, Canvas Canvas)? Raycast(World world, Vector2 window)
    {
        (Graphic, Canvas)? hit = null;
        foreach (var (graphic, canvas) in UiTree.Current(world))
        {
            if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled || graphic.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }

            if (rect.Rect.Contains(canvas.ScreenToCanvas(window)))
            {
                hit = (graphic, canvas);
            }
        }

        return hit;
    }

    public void OnUpdate()
    {
        if (this != Of(World))
        {
            return;
        }

        _clock += World.Time.UnscaledDeltaTime;
        ProcessPointer();
        if (SendNavigationEvents)
        {
            ProcessNavigation();
        }
    }

    private void ProcessPointer()
    {
        var input = World.Input;
        if (input.PointerPosition is not { } position)
        {
            UpdateHover(null);
            IsPointerOverUi = false;
            return;
        }

        var hit = Raycast(World, position);
        IsPointerOverUi = hit is not null;
        _pointer.Delta = position - _lastPointer;
        _pointer.Position = position;
        _lastPointer = position;
        _pointer.Canvas = hit?.Canvas ?? _pointer.Canvas;
        UpdateHover(hit?.Graphic.gameObject);

        if (input.PointerDown)
        {
            _pointer.PressPosition = position;
            var start = hit?.Graphic.gameObject;
            _downTarget = Find<IPointerDownHandler>(start);
            _dragTarget = Find<IDragHandler>(start);
            _clickTarget = Find<IPointerClickHandler>(start);
            if (start is null || (Find<Selectable>(start) is null && SelectedObject is not null))
            {
                SetSelectedGameObject(null);
            }

            Send<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(_pointer));
        }

        if (input.PointerHeld && _dragTarget is not null && _pointer.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(_dragTarget, h => h.OnDrag(_pointer));
        }

        if (input.PointerUp)
        {
            var down = _downTarget;
            var click = _clickTarget;
            _downTarget = _dragTarget = _clickTarget = null;
            Send<IPointerUpHandler>(down, h => h.OnPointerUp(_pointer));
            if (click is not null && hit is not null && IsSelfOrAncestor(click, hit.Value.Graphic.gameObject))
            {
                Send<IPointerClickHandler>(click, h => h.OnPointerClick(_pointer));
            }
        }
    }

    private void UpdateHover(SceneObject? hit)
    {
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        foreach (var old in _hovered.ToArray())
        {
            if (!chain.Contains(old))
            {
                _hovered.Remove(old);
                if (old.IsAlive)
                {
                    Send<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
                }
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            if (!_hovered.Contains(chain[i]))
            {
                _hovered.Add(chain[i]);
                Send<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(_pointer));
            }
        }
    }

    private void ProcessNavigation()
    {
        var input = World.Input;
        var selected = SelectedObject;
        if (selected is not null && selected.GetComponent<InputField>() is { IsFocused: true })
        {
            if (input.GetButtonDown(InputNames.Submit))
            {
                Send<ISubmitHandler>(selected, h => h.OnSubmit());
            }

            return;
        }

        float h = input.GetAxis(InputNames.Horizontal), v = input.GetAxis(InputNames.Vertical);
        var direction = Vector2.Zero;
        if (MathF.Abs(h) >= MoveThreshold || MathF.Abs(v) >= MoveThreshold)
        {
            direction = MathF.Abs(h) >= MathF.Abs(v) ? new Vector2(MathF.Sign(h), 0f) : new Vector2(0f, MathF.Sign(v));
        }

        if (direction == Vector2.Zero)
        {
            _moveDirection = Vector2.Zero;
        }
        else if (direction != _moveDirection || _clock >= _nextMoveAt)
        {
            _nextMoveAt = _clock + (direction != _moveDirection ? RepeatDelay : RepeatInterval);
            _moveDirection = direction;
            Move(direction);
        }

        selected = SelectedObject;
        if (selected is not null && input.GetButtonDown(InputNames.Submit))
        {
            Send<ISubmitHandler>(selected, h => h.OnSubmit());
        }
    }

    /// <summary>Moves the selection one step in <paramref name="direction"/> (canvas axes, y up).</summary>
    public void Move(Vector2 direction)
    {
        var selected = SelectedObject;
        if (selected is null)
        {
            if (FirstSelected is { } first && first.IsAlive && first.ActiveInHierarchy)
            {
                SetSelectedGameObject(first);
            }

            return;
        }

        var current = selected.GetComponent<Selectable>();
        if (current is not null && current.OnMove(direction))
        {
            return;
        }

        var next = FindNext(selected, direction);
        if (next is not null)
        {
            SetSelectedGameObject(next.gameObject);
        }
    }

    private Selectable? FindNext(SceneObject from, Vector2 direction)
    {
        var fromRect = from.GetComponent<RectTransform>();
        if (fromRect is null)
        {
            return null;
        }

        var origin = fromRect.Rect.Center;
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var canvas in UiTree.Canvases(World))
        {
            foreach (var s in canvas.GetComponentsInChildren<Selectable>())
            {
                if (s.gameObject == from || !s.IsUsable || !s.Navigable || s.GetComponent<RectTransform>() is not { } rect)
                {
                    continue;
                }

                var offset = rect.Rect.Center - origin;
                float along = Vector2.Dot(offset, direction);
                if (along <= 0f)
                {
                    continue;
                }

                // Nearer and straighter wins: the projection over the squared distance.
                float score = along / offset.LengthSquared();
                if (score > bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
        }

        return best;
    }

    private static SceneObject? Find<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is not null)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        foreach (var handler in target.GetComponents<T>())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"'{target.Name}': {handler.GetType().Name} failed on a UI event: {e}");
            }
        }
    }
}
