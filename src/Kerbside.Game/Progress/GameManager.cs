using Kerbside.Platform.Core;

namespace Kerbside.Game.Progress;

/// <summary>The one facade through which the game reads and changes the player's progress.</summary>
public sealed class GameManager
{
    private static GameManager? GM;

    /// <summary>
    /// How many buses the shop sells. The unlock count may reach it and no further; the shop's content
    /// sets it when it loads.
    /// </summary>
    public static int VehicleCount { get; set; } = 4;

    private GameManager()
    {
    }

    public static GameManager instance => GM ??= new GameManager();

    private static UserData Data => UserData._Instance;

    public int getCoin() => Data.getData(GameEnums.coins);

    public void setCoin(int Coin) => Data.setData(GameEnums.coins, Coin);

    public void addCoin(int coin) => Data.setData(GameEnums.coins, Data.getData(GameEnums.coins) + coin);

    /// <summary>Raises the highest unlocked level to <paramref name="levelNumer"/>; never lowers it, and 9 stays 9.</summary>
    public void setCompleteLevel(int levelNumer)
    {
        Log.Info("current level ==>" + levelNumer);
        if (getLevelCompleted() <= levelNumer && getLevelCompleted() != 9)
        {
            Data.setData(GameEnums.CompletedLevel, levelNumer);
        }
        else if (getLevelCompleted() == 9)
        {
            Data.setData(GameEnums.CompletedLevel, 9);
        }
    }

    public int getLevelCompleted() => Data.getData(GameEnums.CompletedLevel);

    public int unlockedLevels() => Data.getData(GameEnums.CompletedLevel);

    public void selectedLevel(int pLevel) => Data.setData(GameEnums.SelectedLevel, pLevel);

    public int getSelectedLevel() => Data.getData(GameEnums.SelectedLevel);

    public void ModeSelected(int QuadIndex) => Data.setData(GameEnums.SelectedMode, QuadIndex);

    public int getSelectedMode() => Data.getData(GameEnums.SelectedMode);

    public void SelectedCharacter(int QuadIndex) => Data.setData(GameEnums.SelectedCharacter, QuadIndex);

    public int GetSelectedCharacter() => Data.getData(GameEnums.SelectedCharacter);

    /// <summary>
    /// Stores the count of unlocked buses. The count may be at most the number of buses in the shop, so
    /// buying the last bus (index n-1, passed as n) is remembered; a larger value is ignored. The value
    /// is replaced, not raised.
    /// </summary>
    public void UnlockCharacter(int p)
    {
        if (p <= VehicleCount)
        {
            Data.setData(GameEnums.UnlockCharacter, p);
        }
    }

    public int getUnlockCharacter() => Data.getData(GameEnums.UnlockCharacter);

    public void SoundDisable() => Data.setData(GameEnums.Sound, 1);

    public void SoundEnable() => Data.setData(GameEnums.Sound, 0);

    public bool soundState() => Data.getData(GameEnums.Sound) == 0;

    public void SetLifes(int Lifes) => Data.setData(GameEnums.Lifes, Lifes);

    public int GetLifes() => Data.getData(GameEnums.Lifes);
}
