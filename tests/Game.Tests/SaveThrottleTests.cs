/*
 * Checks when StorageData.Save also sends the record to the cloud and when it stays on disk. The
 * constructor puts every switch in favour of the cloud: a registered service, a release that uses
 * it and auto logon. Tests then turn a switch off or move the date in "last_cloud_save", and count
 * calls on the fake service and the two events. That date has to be planted after the record is
 * created, because creating one restarts the throttle.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Platform;

namespace Seekwood.Game.Tests;

public class SaveThrottleTests : PlayerStateTest
{
    private sealed class FakeCloud : ICloudSave
    {
        public int saves;
        /// <summary>
        /// Confirms at once, so whatever Save does on success has already run when the assertions
        /// follow.
        /// </summary>
        public void SaveToCloud(Action a_onSaved) { saves++; a_onSaved(); }
    }

    private readonly FakeCloud _cloud = new();
    private int _diskEvents, _cloudEvents;

    public SaveThrottleTests()
    {
        CloudSave.Service = _cloud;
        Fake.Release().UseGpg = () => true;
        PlayerPrefs.SetInt("gpg_auto_logon", 1);
        StorageData.OnSaveDisk += () => _diskEvents++;
        StorageData.OnSaveCloud += () => _cloudEvents++;
    }

    private static void LastCloudSave(double a_minutesAgo) =>
        PlayerPrefs.SetString("last_cloud_save", StorageData.StringFromDate(NOW.AddMinutes(-a_minutesAgo)));

    [Theory]
    //            minutes ago, auto logon, release uses cloud, forced, to cloud
    [InlineData(11.0, 1, true, false, true)]
    [InlineData(10.0, 1, true, false, false)] // exactly the interval is still too soon
    [InlineData(10.5, 1, true, false, true)]
    [InlineData(5.0, 1, true, false, false)]
    [InlineData(1.0, 1, true, true, true)]   // forced goes even one minute after
    [InlineData(60.0, 0, true, true, false)] // never without auto logon
    [InlineData(60.0, 1, false, true, false)] // never when the release has no cloud
    public void Cloud_mirror_follows_the_throttle_and_the_switches(double a_minutes, int a_autoLogon, bool a_useGpg, bool a_force, bool a_expected)
    {
        PlayerPrefs.SetInt("gpg_auto_logon", a_autoLogon);
        Fake.Release().UseGpg = () => a_useGpg;
        var d = StorageData.Load("");
        LastCloudSave(a_minutes);

        d.Save(a_force);

        Assert.Equal(a_expected ? 1 : 0, _cloud.saves);
        Assert.Equal(a_expected ? 1 : 0, _cloudEvents);
        Assert.Equal(1, _diskEvents);
        Assert.True(File.Exists(SavePath));
        // The stored date moves to the present only when the save reached the cloud. A throttled
        // or switched-off save leaves the planted date, so the waiting time is not extended.
        var expectedStamp = StorageData.StringFromDate(a_expected ? NOW : NOW.AddMinutes(-a_minutes));
        Assert.Equal(expectedStamp, PlayerPrefs.GetString("last_cloud_save"));
    }

    [Fact]
    public void Two_saves_five_minutes_apart_reach_the_cloud_once_unless_forced()
    {
        var d = StorageData.Load("");
        LastCloudSave(30);
        // The last cloud save is 30 minutes old, so this one goes through and restarts the
        // interval. The save 5 minutes later is held back, and the forced one at 6 minutes goes
        // out: two cloud saves, three disk saves.
        d.Save(false);
        Clock.Advance(TimeSpan.FromMinutes(5));
        d.Save(false);
        Assert.Equal(1, _cloud.saves);
        Clock.Advance(TimeSpan.FromMinutes(1));
        d.Save(true);
        Assert.Equal(2, _cloud.saves);
        Assert.Equal(3, _diskEvents);
    }

    [Fact]
    public void A_new_record_restarts_the_throttle()
    {
        LastCloudSave(30);
        // A planted age of 30 minutes would let a save through, but the constructor replaces that
        // date, so the save right after it counts as too soon.
        var d = new StorageData();
        d.Save(false);
        Assert.Equal(0, _cloud.saves);
        Assert.Contains(logLines, l => l.StartsWith("last cloud save too short ago. "));
    }

    [Fact]
    public void Without_a_registered_service_the_save_stays_local_and_the_throttle_keeps_its_date()
    {
        CloudSave.Service = null;
        var d = StorageData.Load("");
        LastCloudSave(30);
        // Forced and 30 minutes after the last one, so the missing service is the one thing that
        // keeps this save local.
        d.Save(true);
        Assert.Equal(0, _cloudEvents);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(StorageData.StringFromDate(NOW.AddMinutes(-30)), PlayerPrefs.GetString("last_cloud_save"));
    }

    [Fact]
    public void The_disk_event_is_raised_before_the_file_is_written()
    {
        // Starts as true so that the test also fails if the event is never raised.
        bool existedAtEvent = true;
        StorageData.OnSaveDisk += () => existedAtEvent = File.Exists(SavePath);
        new StorageData().Save(false);
        Assert.False(existedAtEvent);
    }
}
