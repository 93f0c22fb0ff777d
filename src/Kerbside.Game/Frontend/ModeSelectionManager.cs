using System.Globalization;
using Kerbside.Game.Progress;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Frontend;

/// <summary>
/// The mode selection screen: two highlighted mode cards; picking one records it and goes on to the level
/// selection. No route leads here; it opens with --scene. Nothing reads the chosen mode.
/// </summary>
public sealed class ModeSelectionManager : Component
{
    /// <summary>The chosen mode: 0 the first, 1 the second.</summary>
    public static int modeno;

    /// <summary>The mode cards; each carries an outline and an animator, together its highlight.</summary>
    public GameObject[] Modes = [];

    public Text? coinstxt;

    public DebugModule? DebugCustom;

    protected override void Start()
    {
        Time.timeScale = 1f;
        Highlight(Modes[0], true);
        var animator = Modes[modeno].GetComponent<Animator>();
        DebugCustom?.showlog("this is also working" + (animator is { Enabled: true } ? "True" : "False"));
        coinstxt!.Value = GameManager.instance.getCoin().ToString(CultureInfo.InvariantCulture);
    }

    public void Mode1btn()
    {
        Click();
        Highlight(Modes[0], true);
        modeno = 0;
        // The first mode is recorded too, so the stored mode always matches the chosen one.
        GameManager.instance.ModeSelected(0);
        Next();
    }

    public void Mode2btn()
    {
        Click();
        foreach (var mode in Modes)
        {
            Highlight(mode, false);
        }
        Highlight(Modes[1], true);
        modeno = 1;
        GameManager.instance.ModeSelected(1);
        Next();
    }

    public void Next()
    {
        Click();
        LoadingHandler.Levelindex = 4;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    public void Back()
    {
        Click();
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
        SceneManager.LoadScene("LoadingScene");
    }

    private static void Highlight(GameObject card, bool on)
    {
        if (card.GetComponent<Outline>() is { } outline)
        {
            outline.Enabled = on;
        }
        if (card.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = on;
        }
    }

    private static void Click() => Audio.AudioManager.instance!.GameObject.SendMessage("play", "Click");
}
