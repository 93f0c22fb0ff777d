namespace Kerbside.Game.Progress;

/// <summary>The progress keys. A value's name is its stored key: renaming one loses the player's data.</summary>
public enum GameEnums
{
    CompletedLevel = 0,
    SelectedLevel = 1,
    UnlockCharacter = 2,
    SelectedCharacter = 3,
    Sound = 4,
    SelectedMode = 5,
    Lifes = 6,
    coins = 7,
}
