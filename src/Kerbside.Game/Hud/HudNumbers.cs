using System.Globalization;

namespace Kerbside.Game.Hud;

/// <summary>Number texts made once, so the HUD's every-frame paths build no strings.</summary>
public static class HudNumbers
{
    private static readonly string[] Texts = Build(200);

    /// <summary>"0" to "199"; larger values show as the largest.</summary>
    public static string Of(int n) => Texts[Math.Clamp(n, 0, Texts.Length - 1)];

    private static string[] Build(int count)
    {
        var n = new string[count];
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return n;
    }
}
