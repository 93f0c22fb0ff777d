using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Traffic;

/// <summary>A short note at the top of the screen for a crash or a fine; it goes by itself after a few seconds of real time.</summary>
public sealed class TrafficNotes : Component
{
    public const float ShowSeconds = 3f;

    public GameObject? Panel;

    public Text? Title;

    public Text? Detail;

    private float _left;

    public bool Showing => Panel is { ActiveSelf: true };

    public void Show(string title, string detail)
    {
        Title!.Value = title;
        Detail!.Value = detail;
        Panel!.SetActive(true);
        _left = ShowSeconds;
    }

    protected override void Update()
    {
        if (_left <= 0f)
        {
            return;
        }
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            Panel!.SetActive(false);
        }
    }
}
