/*
 * Checks the popup dialog: its texts and button actions, which buttons are shown and where, its
 * visibility flag and the trace records of it being shown and destroyed. NewPopup makes one from
 * the template in a fresh world, after which tests call the handler directly or click buttons by
 * name. Actions added to a button pile up, whereas texts are replaced. Showing is recorded during
 * a frame and not at the call, so tests step before reading the trace.
 */
namespace Holdout.Tests.Services;

public class PopupTests
{
    private static PopupHandler NewPopup()
    {
        TestWorld.Fresh();
        var go = Component.Instantiate(PopupTemplate.Template);
        return go.GetComponent<PopupHandler>()!;
    }

    private static Vector2 Pos(Button b) => b.GetComponent<RectTransform>()!.anchoredPosition;

    [Fact]
    public void Listeners_accumulate_and_one_click_runs_them_all_in_order()
    {
        var popup = NewPopup();
        var calls = new List<string>();
        popup.SetupPopup("H", "M", () => calls.Add("first"), () => calls.Add("no"));
        // Setting up again replaces the heading and message but keeps the earlier click action, so
        // one click on the positive button later runs all three.
        popup.SetupPopup("H2", "M2", () => calls.Add("second"), () => calls.Add("no2"));
        popup.SetPositiveBtnAction(() => calls.Add("third"));

        Assert.True(UiSystem.Click("PositiveBtn"));
        Assert.Equal(["first", "second", "third"], calls);
        Assert.Equal("H2", popup.headingTxt!.text);
        Assert.Equal("M2", popup.msgTxt!.text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Hiding_one_button_centres_the_other_and_keeps_its_height(bool givePositive, bool giveNegative)
    {
        var popup = NewPopup();
        var shown = givePositive ? popup.positiveBtn! : popup.negativeBtn!;
        var hidden = givePositive ? popup.negativeBtn! : popup.positiveBtn!;
        var before = Pos(shown);
        // Guards the test itself: if the template already had the button in the centre, the check
        // for x = 0 below would prove nothing.
        Assert.NotEqual(0f, before.X); // side by side in the template

        popup.SetupPopup("H", "M", givePositive ? () => { } : null, giveNegative ? () => { } : null);

        Assert.False(hidden.GameObject.ActiveSelf);
        Assert.True(shown.GameObject.ActiveSelf);
        // Just x is moved to 0; y must stay as the template placed it.
        Assert.Equal(new Vector2(0, before.Y), Pos(shown));
    }

    [Fact]
    public void Setup_without_actions_hides_both_buttons_and_leaves_the_close_button_and_labels()
    {
        var popup = NewPopup();
        // Kept to show that a setup without actions does not touch the text of a button it hides.
        string label = popup.positiveBtnTxt!.text;
        popup.SetupPopup("H", "M", null, null);
        Assert.False(popup.positiveBtn!.GameObject.ActiveSelf);
        Assert.False(popup.negativeBtn!.GameObject.ActiveSelf);
        Assert.True(popup.closeBtn!.GameObject.ActiveSelf);
        Assert.Equal(label, popup.positiveBtnTxt.text);
    }

    [Fact]
    public void A_new_popup_is_on_screen_while_IsVisible_is_false_until_shown()
    {
        var popup = NewPopup();
        Assert.True(popup.GameObject.ActiveInHierarchy);
        // The flag follows calls to show and hide and not the object's real state, so a new popup
        // is active in the scene while the flag is still false.
        Assert.False(popup.IsVisible);

        popup.HidePopup();
        Assert.False(popup.IsVisible);
        Assert.False(popup.GameObject.ActiveSelf);

        popup.ShowPopup();
        Assert.True(popup.IsVisible);
        Assert.True(popup.GameObject.ActiveSelf);

        popup.SetPopupVisibility(false);
        Assert.False(popup.IsVisible);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void Close_button_toggles_and_its_action_destroys_the_whole_dialog()
    {
        var popup = NewPopup();
        popup.HideCloseBtn();
        Assert.False(popup.closeBtn!.GameObject.ActiveSelf);
        popup.ShowCloseBtn();
        // Set before SetupPopup on purpose of order: the later setup must not remove the close
        // action, or the click below would destroy nothing.
        popup.SetCloseBtnAction(popup.DestroyPopup);
        popup.SetupPopup("Advice", "Buy a better gun", () => { }, () => { });
        TestWorld.Step();

        Assert.True(UiSystem.Click("CloseBtn"));
        TestWorld.Step();
        Assert.True(popup.GameObject.IsDestroyed);
        // The buttons are children of the dialog, so finding none shows that the whole tree went
        // and not just the handler.
        Assert.Null(GameObject.Find("PositiveBtn"));
    }

    [Fact]
    public void Trace_records_the_popup_shown_with_its_texts_and_destroyed()
    {
        var popup = NewPopup();
        popup.SetupPopup("WELCOME", "Survive as long as you can", popup.DestroyPopup, null);
        TestWorld.Step();
        var shown = TestWorld.TraceEvents("PopupShown");
        Assert.Single(shown);
        Assert.Equal("WELCOME", shown[0].GetProperty("heading").GetString());

        UiSystem.Click("PositiveBtn");
        TestWorld.Step();
        var gone = TestWorld.TraceEvents("PopupDestroyed");
        Assert.Single(gone);
        Assert.Equal("DestroyPopup", gone[0].GetProperty("by").GetString());
    }

    [Fact]
    public void A_popup_hidden_right_after_it_was_made_is_never_reported_shown()
    {
        var popup = NewPopup();
        // Hidden before any frame has run, so there was no frame in which the popup could be
        // recorded as shown.
        popup.HidePopup();
        TestWorld.Step(3);
        Assert.Empty(TestWorld.TraceEvents("PopupShown"));
        // Being hidden early does not use up the record: the first frame after a real show still
        // writes it, once.
        popup.ShowPopup();
        TestWorld.Step();
        Assert.Single(TestWorld.TraceEvents("PopupShown"));
    }
}
