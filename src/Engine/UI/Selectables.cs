namespace Holdout.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The shared part of buttons, toggles and sliders: the interactable switch and the
/// state colours (normal, hover, pressed, disabled) multiplied into the target graphic's colour.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>False: the control is drawn disabled and hears no pointer.</summary>
    public bool interactable = true;
    /// <summary>The graphic that shows the state (the button's background); found on the same object when unset.</summary>
    public Graphic? targetGraphic;
    /// <summary>More graphics tinted with the same state colour (a button's label, so it dims when disabled).</summary>
    public readonly List<Graphic> additionalTargets = new();

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds of real time for a state colour to blend in (0: at once).</summary>
    public float fadeDuration = 0.1f;

    /// <summary>The pointer is over this control (or one of its children that takes the pointer).</summary>
    public bool IsPointerInside { get; internal set; }
    /// <summary>A press that began on this control has not been released yet.</summary>
    public bool IsPointerDown { get; private set; }

    private Color _tint = Color.White, _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeElapsed;
    private bool _tintSet;

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside || UiSystem.ShowsFocus(this) ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The state colour as blended now.</summary>
    public Color CurrentTint => _tint;

    protected override void OnEnable() { UiSystem.Register(this); _tintSet = false; UpdateTint(0f); }
    protected override void OnDisable()
    {
        UiSystem.Unregister(this);
        IsPointerDown = false;
        IsPointerInside = false;
    }
    protected override void OnDestroy() => UiSystem.Unregister(this);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPointerDown = false;

    internal void UpdateTint(float dt)
    {
        targetGraphic ??= GetComponent<Graphic>();
        Color target = CurrentState switch
        {
            SelectionState.Disabled => disabledColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Highlighted => highlightedColor,
            _ => normalColor,
        };
        if (!_tintSet || fadeDuration <= 0f)
        {
            _tint = _fadeFrom = _fadeTo = target;
            _tintSet = true;
        }
        else
        {
            // A linear blend over fadeDuration, restarted from the current colour whenever the state changes.
            if (target != _fadeTo) { _fadeFrom = _tint; _fadeTo = target; _fadeElapsed = 0f; }
            _fadeElapsed += dt;
            _tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / fadeDuration);
        }
        if (targetGraphic != null) targetGraphic.StateTint = _tint;
        foreach (var g in additionalTargets) if (g != null) g.StateTint = _tint;
    }
}

/// <summary>A push button: click (press and release over it), pointer-down and pointer-up listeners.
/// A non-interactable or inactive button hears nothing.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPointerDown = new();
    public readonly UiEvent onPointerUp = new();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) onPointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (IsInteractable()) onPointerUp.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Trace.Write("ButtonClicked", ("name", Name), ("scripted", e.Scripted));
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) { ShowGraphic(); return; }
        _isOn = on;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    private void ShowGraphic()
    {
        if (graphic != null && graphic != targetGraphic) graphic.Enabled = _isOn;
    }

    protected override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Trace.Write("ToggleClicked", ("name", Name), ("on", !_isOn));
        isOn = !_isOn;
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging. Every
/// change of the value (by code, by the range or by the pointer) is reported to
/// <see cref="onValueChanged"/>; setting the value it already has reports nothing.
/// The fill rectangle's right anchor and the handle's anchors follow the value.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    private float _min, _max = 1f, _value;
    private bool _whole;
    private float _dragOffset;

    public float minValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float value
    {
        get => _whole ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, value);
        set => this.value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float ClampValue(float v)
    {
        if (float.IsNaN(v)) v = _min;
        v = Mathf.Clamp(v, _min, _max);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new(n, handleRect.anchorMax.Y);
        }
    }

    /// <summary>The rectangle the value runs along, in window pixels.</summary>
    private Rect TrackRect()
    {
        var area = handleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? fillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>()
                   ?? GetComponent<RectTransform>();
        return area?.ScreenRect ?? default;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.Scripted) return;
        _dragOffset = 0f;
        if (handleRect != null)
        {
            var h = handleRect.ScreenRect;
            if (h.Contains(e.Position)) _dragOffset = e.Position.X - h.Center.X;
        }
        FollowPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && IsPointerDown) FollowPointer(e);
    }

    private void FollowPointer(PointerEventData e)
    {
        var track = TrackRect();
        if (track.Width <= 0) return;
        normalizedValue = (e.Position.X - _dragOffset - track.X) / track.Width;
    }
}
