namespace VornikSDK.CrossPromotion;

/// <summary>The panel's loading bar: a chunk that glides back and forth along its track while the
/// bar is shown (real time, so it moves in paused menus too).</summary>
public sealed class PromoLoadingBar : Component
{
    public RectTransform? chunk;
    /// <summary>Canvas units the chunk travels from the left end.</summary>
    public float travel = 136f;
    /// <summary>Seconds for one way.</summary>
    public float period = 0.9f;

    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        if (chunk == null || period <= 0f) return;
        _t += Time.UnscaledDeltaTime;
        float k = Mathf.PingPong(_t / period, 1f);
        float eased = k * k * (3f - 2f * k);
        chunk.anchoredPosition = new Vector2(travel * eased, chunk.anchoredPosition.Y);
    }
}
