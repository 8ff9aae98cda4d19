using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A list of listeners. A copy of a template gets its own list, with listeners on the template's components
/// pointing at the copy's. A listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public class UiEvent
{
    [SerializeField] List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    /// <summary>Removes every registration of this listener.</summary>
    public void RemoveListener(Action listener) => _listeners.RemoveAll(l => l == listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Listeners may add or remove listeners; this call runs the ones present when it began.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>A list of listeners that take one value.</summary>
[Serializable]
public class UiEvent<T>
{
    [SerializeField] List<Action<T>> _listeners = new();
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}

/// <summary>What a widget is told about the pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position on the reference canvas (origin top-left).</summary>
    public Vector2 position { get; internal set; }
    /// <summary>Movement since the previous frame, in reference-canvas pixels (y down).</summary>
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    /// <summary>The object of the topmost raycast target under the pointer, if any.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public bool dragging { get; internal set; }
    /// <summary>Cleared when the press turns into a drag.</summary>
    public bool eligibleForClick { get; internal set; }
    /// <summary>A press handler may clear this so the drag starts at the first movement (sliders do).</summary>
    public bool useDragThreshold { get; set; } = true;
    /// <summary>Unscaled time of the press.</summary>
    public float pressTime { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
