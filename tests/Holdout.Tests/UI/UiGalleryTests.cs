/*
 * Loads each gallery scene headlessly and checks that it runs without logging errors, contains the
 * expected kinds of widget and reacts to clicks by name and to a slider change.
 */
namespace Holdout.Tests.UI;

public class UiGalleryTests
{
    [Theory]
    [InlineData("UiGallery")]
    [InlineData("Gallery")]
    public void The_galleries_show_every_widget_and_their_buttons_answer(string scene)
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
        // Taken before the load, so only errors from loading and the ten frames count.
        int errors = Log.ErrorCount;
        SceneManager.LoadImmediately(scene);
        TestWorld.Step(10);
        Assert.Equal(errors, Log.ErrorCount);
        Assert.NotEmpty(Component.FindObjectsOfType<Button>());
        Assert.NotEmpty(Component.FindObjectsOfType<Slider>());
        Assert.NotEmpty(Component.FindObjectsOfType<Toggle>());
        Assert.NotEmpty(Component.FindObjectsOfType<Text>());
        Assert.Contains(Component.FindObjectsOfType<Image>(), i => i.type == ImageType.Filled);
        Assert.Contains(Component.FindObjectsOfType<Image>(), i => i.sprite != null);
        Assert.Contains(Component.FindObjectsOfType<Button>(), b => !b.interactable);

        var status = GameObject.Find("Status")!.GetComponent<Text>()!;
        Assert.True(UiSystem.Click("PlayBtn"));
        // No step runs between click and check, so the status must be written during the click
        // itself; the slider's text below is checked in the same way.
        Assert.StartsWith("Clicked PlayBtn", status.text);
        Assert.False(UiSystem.Click("LockedBtn"));

        var slider = GameObject.Find("AimSensiSlider")!.GetComponent<Slider>()!;
        var value = GameObject.Find("SensiValue")!.GetComponent<Text>()!;
        slider.value = 2.5f;
        Assert.Equal("2.50", value.text);
        Assert.NotEmpty(Overlay.CurrentLabels());
        Assert.NotEmpty(UiSystem.BuildDrawList());
    }
}
