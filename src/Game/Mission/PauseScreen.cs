using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The pause overlay: resume, restart and home. Its visibility is the active state of its
/// object; while it is up the cursor is free and Escape resumes.</summary>
public sealed class PauseScreen : Component
{
    private bool _holdingCursor;

    protected override void OnEnable()
    {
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
        if (!Input.BackPressed) return;
        Input.ConsumeKey(Key.Escape);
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

    public void HomeBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        if (LevelLoader.Instance is { } loader) loader.GoToMainMenu();
        else Log.Warn("Home: no LevelLoader in this run.");
    }

    public void SetVisibility(bool visible) => GameObject.SetActive(visible);
}
