namespace Holdout.Game;

/// <summary>On the title screen, once a run: tells the player that the saved game could not be read
/// and the game started fresh, and where the old file was kept.</summary>
public sealed class SavedGameNotice : Component
{
    public const string Heading = "SAVED GAME RESET";
    public Template? popupTemplate;

    private sealed class Once { public bool Shown; }
    private static bool shown { get => World.Current.Get<Once>().Shown; set => World.Current.Get<Once>().Shown = value; }

    protected override void Start()
    {
        string? copy = Storage.DamagedCopy;
        if (copy == null || shown || popupTemplate == null) return;
        shown = true;
        var popupObject = popupTemplate.Instantiate();
        var popup = popupObject.GetComponent<PopupHandler>();
        if (popup == null) return;
        popup.SetupPopup(Heading,
            $"Your saved game could not be read, so the game started fresh.\nThe old file is kept as {Path.GetFileName(copy)}.",
            () => { AudioManager.Instance?.PlayBtnSound(); popup.DestroyPopup(); }, null);
        popup.SetPositiveBtnTxt("OK");
        popup.HideCloseBtn();
        popup.ShowPopup();
    }
}
