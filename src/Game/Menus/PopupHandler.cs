namespace Holdout.Game;

/// <summary>The one reusable dialog: a heading, a message and up to three buttons. It decides
/// nothing itself: callers fill it, attach actions (listeners accumulate) and hide or destroy it.</summary>
public sealed class PopupHandler : Component
{
    public Text? headingTxt;
    public Text? msgTxt;
    public Button? positiveBtn;
    public Text? positiveBtnTxt;
    public Button? negativeBtn;
    public Text? negativeBtnTxt;
    public Button? closeBtn;

    private bool isVisible;
    private bool announce;
    private bool destroyRequested;

    public bool IsVisible => isVisible;

    public void SetupPopup(string heading, string msg, Action? positiveAction, Action? negativeAction)
    {
        SetHeading(heading);
        SetMessage(msg);
        if (positiveAction != null) SetPositiveBtnAction(positiveAction);
        else HidePositiveBtn();
        if (negativeAction != null) SetNegativeBtnAction(negativeAction);
        else HideNegativeBtn();
    }

    public void SetHeading(string heading) { if (headingTxt != null) headingTxt.text = heading; }
    public void SetMessage(string msg) { if (msgTxt != null) msgTxt.text = msg; }
    public void SetPositiveBtnTxt(string txt) { if (positiveBtnTxt != null) positiveBtnTxt.text = txt; }
    public void SetNegativeBtnTxt(string txt) { if (negativeBtnTxt != null) negativeBtnTxt.text = txt; }

    public void SetPositiveBtnAction(Action action) => positiveBtn?.onClick.AddListener(action);
    public void SetNegativeBtnAction(Action action) => negativeBtn?.onClick.AddListener(action);
    public void SetCloseBtnAction(Action action) => closeBtn?.onClick.AddListener(action);

    public void SetPopupVisibility(bool visible)
    {
        if (visible) ShowPopup();
        else HidePopup();
    }

    public void ShowPopup()
    {
        GameObject.SetActive(true);
        isVisible = true;
    }

    public void HidePopup()
    {
        bool wasOnScreen = GameObject.ActiveSelf;
        GameObject.SetActive(false);
        isVisible = false;
        if (wasOnScreen) Trace.Write("PopupHidden", ("heading", headingTxt?.text));
    }

    /// <summary>Hides the positive button and centres the negative one, keeping its height.</summary>
    public void HidePositiveBtn()
    {
        positiveBtn?.GameObject.SetActive(false);
        Centre(negativeBtn);
    }

    /// <summary>Hides the negative button and centres the positive one, keeping its height.</summary>
    public void HideNegativeBtn()
    {
        negativeBtn?.GameObject.SetActive(false);
        Centre(positiveBtn);
    }

    public void ShowCloseBtn() => closeBtn?.GameObject.SetActive(true);
    public void HideCloseBtn() => closeBtn?.GameObject.SetActive(false);

    public void DestroyPopup()
    {
        destroyRequested = true;
        Destroy(GameObject);
    }

    private static void Centre(Button? button)
    {
        var rt = button?.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(0, rt.anchoredPosition.Y);
    }

    // The trace says when a dialog reaches the screen, with the texts its caller gave it that frame.
    protected override void OnEnable() => announce = true;

    protected override void LateUpdate()
    {
        if (!announce) return;
        announce = false;
        Trace.Write("PopupShown", ("heading", headingTxt?.text), ("message", msgTxt?.text));
    }

    protected override void OnDestroy() =>
        Trace.Write("PopupDestroyed", ("heading", headingTxt?.text), ("by", destroyRequested ? "DestroyPopup" : "scene"));
}
