namespace Holdout.Engine;

/// <summary>A list of callbacks without arguments (a button's click, pointer-down, pointer-up).
/// Listeners accumulate in the order they were added; a listener that throws is logged and the
/// others still run; a listener removed during a raise does not stop the rest of that raise.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }
    /// <summary>Removes every registration of this callback.</summary>
    public void RemoveListener(Action listener) => _listeners.RemoveAll(l => l == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>A list of callbacks taking one value (a slider's or toggle's value-changed).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.RemoveAll(l => l == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener {l.Method.DeclaringType?.Name}.{l.Method.Name} failed: {e}"); }
        }
    }
}

/// <summary>What a pointer handler is told: where the pointer is and where the press began (window pixels).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    /// <summary>The raycast target the pointer is over (null when over nothing).</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>True for clicks delivered by <see cref="UiSystem.Click"/> (scripts, tests), which have no real position.</summary>
    public bool Scripted { get; internal set; }
}

/// <summary>Components on a UI object (or an ancestor of the object hit) implement these to hear the pointer.
/// Each event goes to the nearest object, from the one hit upwards, with a handler for it.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called every frame the pointer is held after a press on this object, while it moves.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>A component with an immediate-mode hook: called once per drawn frame to put labels on the overlay.</summary>
public interface IOnGui { void OnGUI(); }
