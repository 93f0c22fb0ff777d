/*
 * Checks the saved progress kept by the game manager: coins, levels, vehicles, selections, lives
 * and sound, all stored as integers in Settings. Each test starts a new headless host, so it
 * begins with nothing stored, and then compares the manager's getters with the raw keys. A
 * capturing sink is attached to the static log to check the lines written on the way.
 */
using Kerbside.Game;
using Kerbside.Game.Progress;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Progress;

public sealed class GameManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureLogSink _log = new();

    public GameManagerTests() => Log.AddSink(_log);

    /// <summary>
    /// The log outlives the test, so the sink has to be removed, or it would go on collecting lines
    /// from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// Looks up the instance on each use, so a manager belonging to an earlier host is not kept.
    /// </summary>
    private static GameManager GM => GameManager.instance;

    [Fact]
    public void Fresh_install_reads_zero_everywhere_and_sound_on()
    {
        Assert.Equal(0, GM.getCoin());
        Assert.Equal(0, GM.unlockedLevels());
        Assert.Equal(0, GM.getUnlockCharacter());
        Assert.Equal(0, GM.GetSelectedCharacter());
        Assert.Equal(0, GM.getSelectedLevel());
        // Sound is on when nothing is stored, because the saved value marks it as disabled: 1
        // means off.
        Assert.True(GM.soundState());
    }

    // stored CompletedLevel before, argument, stored after
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(9, 10, 9)]
    [InlineData(9, 3, 9)]
    [InlineData(5, 3, 5)]
    [InlineData(5, 6, 6)]
    [InlineData(8, 12, 12)]
    [InlineData(-2, -5, -2)]
    public void Level_unlock_never_goes_down_and_nine_stays_nine(int before, int argument, int after)
    {
        Settings.SetInt("CompletedLevel", before);
        GM.setCompleteLevel(argument);
        Assert.Equal(after, GM.getLevelCompleted());
        Assert.Equal(after, GM.unlockedLevels());
        // One line is logged per call, even if nothing changes, and it shows the argument and not
        // the stored result.
        Assert.Equal("current level ==>" + argument, Assert.Single(_log.InfoLines));
    }

    [Fact]
    public void Vehicle_unlock_count_reaches_the_number_of_buses_and_is_replaced_not_raised()
    {
        // VehicleCount is static, so the shipped value is put back in the finally block even when
        // an assertion fails.
        var shipped = GameManager.VehicleCount;
        GameManager.VehicleCount = 4;
        try
        {
            GM.UnlockCharacter(3);
            Assert.Equal(3, GM.getUnlockCharacter());
            // Buying the last of four buses (index 3) passes 4: it must be remembered.
            GM.UnlockCharacter(4);
            Assert.Equal(4, GM.getUnlockCharacter());
            // With four vehicles, 5 is out of range and ignored, so the 4 remains. The 1 that
            // follows is accepted although it is lower, unlike a level.
            GM.UnlockCharacter(5);
            Assert.Equal(4, GM.getUnlockCharacter());
            GM.UnlockCharacter(1);
            Assert.Equal(1, GM.getUnlockCharacter());
            Assert.Equal(1, Settings.GetInt("UnlockCharacter"));
        }
        finally
        {
            GameManager.VehicleCount = shipped;
        }
    }

    [Fact]
    public void Values_live_under_their_exact_keys()
    {
        GM.setCoin(30);
        // 30 - 50 gives -20: the balance is not stopped at zero.
        GM.addCoin(-50);
        Assert.Equal(-20, Settings.GetInt("coins"));
        // Keys are case-sensitive, so a value under "Coins" must not affect the one under "coins".
        Settings.SetInt("Coins", 999);
        Assert.Equal(-20, GM.getCoin());

        // The first four values all differ, so two setters writing to each other's keys would be
        // noticed.
        GM.selectedLevel(4);
        GM.ModeSelected(2);
        GM.SelectedCharacter(3);
        GM.SetLifes(5);
        GM.SoundDisable();
        Assert.Equal(
            [4, 2, 3, 5, 1],
            [Settings.GetInt("SelectedLevel"), Settings.GetInt("SelectedMode"), Settings.GetInt("SelectedCharacter"), Settings.GetInt("Lifes"), Settings.GetInt("Sound")]);
        Assert.False(GM.soundState());
        GM.SoundEnable();
        Assert.True(GM.soundState());
        Assert.Equal(4, GM.getSelectedLevel());
        Assert.Equal(2, GM.getSelectedMode());
        Assert.Equal(5, GM.GetLifes());
    }

    [Fact]
    public void Debug_switch_logs_only_when_on()
    {
        new DebugModule { isshowlog = false }.showlog("quiet");
        new DebugModule { isshowlog = true }.showlog("loud");
        // Comparing the whole list also proves that the switched-off module wrote nothing.
        Assert.Equal(["DebugModuleActivated==>loud"], _log.InfoLines);
    }
}
