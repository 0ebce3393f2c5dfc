/*
 * Tests the two ways into the update scene and the label that shows progress. The constructor
 * replaces the popup, camera lock, portal and scene-loading hooks with recorders, so a test can
 * check the immediate effects, step frames through the delay and then see which scene was
 * requested.
 */
using Seekwood.Engine;
using Seekwood.Game.Updates;

namespace Seekwood.Game.Tests;

/// <summary>The map's update button and the update mission: announce, wait a second, open "update".</summary>
public sealed class DownloadLevelsButtonTests : UpdateFlowTest
{
    private readonly List<string> _popups = new();
    private readonly List<bool> _panLocks = new();

    public DownloadLevelsButtonTests()
    {
        var updates = Fake.Updates();
        updates.SmallPopups = _popups.Add;
        updates.PanLocks = _panLocks.Add;
        // A fixed portal number, which must come back as the text "7" in the analytics event.
        updates.HighestPortal = () => 7;
        updates.LoadScene = scenesOpened.Add;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Announces_then_opens_the_update_scene_a_second_later(bool a_fromMission)
    {
        // The component is created for both routes, although the mission route calls a static
        // method.
        var button = new DisplayObject("DownloadLevels").AddComponent<DownloadLevelsButton>();
        if (a_fromMission) DownloadLevelsButton.FromMission();
        else
        {
            button.OnClick();
            button.OnClick(); // a second tap while waiting does not queue another scene change
        }

        var clicked = Assert.Single(events);
        Assert.Equal("map_update_button_clicked", clicked.name);
        Assert.Equal("7", clicked.data["highestUnlockedPortal"]);
        Assert.Equal(new[] { "download_more_levels_contacting_server" }, _popups);
        Assert.Equal(new[] { true }, _panLocks);

        GameHost.Step(50); // well under a second of frames
        Assert.Empty(scenesOpened);
        // The source flags stay unset during the wait and are set by the time the scene opens,
        // telling it which route was used.
        Assert.False(UpdateHandler.FromMapButton || UpdateHandler.FromMissionButton);

        // Brings the total to 70 frames, just past the second.
        GameHost.Step(20);
        Assert.Equal(new[] { UpdateScene.NAME }, scenesOpened);
        Assert.Equal(!a_fromMission, UpdateHandler.FromMapButton);
        Assert.Equal(a_fromMission, UpdateHandler.FromMissionButton);
    }

    [Theory]
    [InlineData(0f, "0.0 %")]
    [InlineData(0.5f, "50.0 %")]
    [InlineData(0.1234f, "12.3 %")]
    [InlineData(1f, "100.0 %")]
    public void The_percentage_label_follows_the_bar(float a_fill, string a_text)
    {
        var bar = new UpdateBar();
        var label = new DisplayObject("Percent").AddComponent<WriteProgress>();
        label.Bar = bar;
        // The label is refreshed by a frame step, so a step must follow the change of fill too.
        // The result is rounded to one decimal: 0.1234 becomes "12.3 %".
        GameHost.Step();
        Assert.Equal("0.0 %", label.Label.text);
        bar.fillAmount = a_fill;
        GameHost.Step();
        Assert.Equal(a_text, label.Label.text);
    }
}
