namespace Holdout.Game;

/// <summary>The pause overlay: resume, restart and home. Its visibility is the active state of its
/// object; while it is up the cursor is free and Escape resumes.</summary>
public sealed class PauseScreen : Component
{
    private bool _holdingCursor;
    /// <summary>The key summary at the bottom; it names the player's own keys.</summary>
    public Text? keysTxt;

    protected override void OnEnable()
    {
        if (keysTxt != null) keysTxt.text = KeysText();
        if (_holdingCursor) return;
        Input.HoldCursorFree();
        _holdingCursor = true;
    }

    protected override void OnDisable()
    {
        if (!_holdingCursor) return;
        Input.ReleaseCursorHold();
        _holdingCursor = false;
    }

    protected override void Update()
    {
        // An options screen open over the pause takes the back key itself.
        if (OptionsScreen.IsOpen) return;
        if (!Input.BackPressed && !PlayerBindings.Down(PlayerAction.Pause)) return;
        Input.ConsumeKey(Key.Escape);
        PlayerBindings.Consume(PlayerAction.Pause);
        ResumeBtn_OnClick();
    }

    public void ResumeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        Time.TimeScale = 1f;
        SetVisibility(false);
    }

    public void RestartBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (LevelLoader.Instance is { } loader) loader.RestartLevel();
        else Log.Warn("Restart: no LevelLoader in this run.");
    }

    /// <summary>Opens the options screen over the pause overlay.</summary>
    public void OptionsBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        OptionsScreen.Open();
    }

    public void HomeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (LevelLoader.Instance is { } loader) loader.GoToMainMenu();
        else Log.Warn("Home: no LevelLoader in this run.");
    }

    public void SetVisibility(bool visible) => GameObject.SetActive(visible);

    /// <summary>The key summary with the keys the player has bound.</summary>
    public static string KeysText()
    {
        string K(PlayerAction a) => PlayerBindings.Get(a).Label();
        string move = string.Concat(K(PlayerAction.MoveForward), K(PlayerAction.MoveLeft), K(PlayerAction.MoveBack), K(PlayerAction.MoveRight));
        if (move.Length != 4) move = "Move keys";
        return $"{move} move · Mouse look · {K(PlayerAction.Fire)} fire · {K(PlayerAction.Aim)} aim\n"
             + $"{K(PlayerAction.Reload)} reload · {K(PlayerAction.Switch)} switch weapon · {K(PlayerAction.Sprint)} sprint · {K(PlayerAction.Jump)} jump · {K(PlayerAction.Crouch)} crouch\n"
             + $"Tab on-screen buttons · F1 frame rate · {K(PlayerAction.Pause)} resume";
    }
}
