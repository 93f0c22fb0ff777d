using Kerbside.Platform.Core;

namespace Kerbside.Game.Progress;

/// <summary>Maps a progress key to its stored integer. Holds no copy: every read and write goes to the settings.</summary>
public sealed class UserData
{
    private static UserData? userData;

    // Key texts, made once so reads and writes don't build strings.
    private static readonly string[] Keys = BuildKeys();

    private UserData()
    {
    }

    public static UserData _Instance => userData ??= new UserData();

    public void setData(GameEnums gameEnums, int val) => Settings.SetInt(Keys[(int)gameEnums], val);

    public int getData(GameEnums gameEnums) => Settings.GetInt(Keys[(int)gameEnums], 0);

    private static string[] BuildKeys()
    {
        var values = Enum.GetValues<GameEnums>();
        var keys = new string[values.Length];
        foreach (var v in values)
        {
            keys[(int)v] = v.ToString();
        }
        return keys;
    }
}
