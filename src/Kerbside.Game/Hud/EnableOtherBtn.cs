using System.Collections;
using System.Globalization;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Hud;

/// <summary>
/// Offers one choice for a limited time: each time it is enabled it counts 5 seconds of real time down in
/// <see cref="CountdownText"/>, then shows "Lost!", hides <see cref="Disablebtn"/> and reveals <see cref="Buttons"/>.
/// Real time, so it counts on panels shown while the game is frozen.
/// </summary>
public sealed class EnableOtherBtn : Component
{
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    public float totalTime;

    public GameObject[] Buttons = [];

    public Text? CountdownText;

    public GameObject? Disablebtn;

    protected override void OnEnable()
    {
        totalTime = 5f;
        StartRoutine(Enablebtn());
    }

    public IEnumerator Enablebtn()
    {
        var remaining = totalTime;
        while (remaining > 0f)
        {
            // Nearest whole second, an exact half to the even neighbour.
            CountdownText!.Value = "Time Left : " + MathF.Round(remaining, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
            yield return OneSecond;
            remaining -= 1f;
        }
        CountdownText!.Value = "Lost!";
        Disablebtn!.SetActive(false);
        foreach (var button in Buttons)
        {
            button.SetActive(true);
        }
    }
}
