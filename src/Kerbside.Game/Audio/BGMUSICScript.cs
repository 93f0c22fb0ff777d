/*
 * Chooses and plays music on the AudioSource of its own object, which must be present. Shuffle
 * draws both clips, applies the mute flag and saved volume, then calls SceneSounds, which assigns
 * the clip for the active scene and starts a source that is not playing. SceneSounds can call
 * Shuffle back, and the check field keeps that to one extra round.
 */
using System.Collections;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;

namespace Kerbside.Game.Audio;

/// <summary>
/// The one music player of the run: picks a menu clip and a driving clip at random and plays the one that
/// fits the scene it starts in. The driving scene mutes it, every loading screen unmutes it.
/// </summary>
public sealed class BGMUSICScript : Component
{
    private static readonly WaitForSecondsRealtime ResetWait = new(2f);

    public static BGMUSICScript? Instance;

    public float BGVolume;

    public bool MuteBG;

    public AudioClip[] GameplayeMusic = [];

    public AudioClip[] MenuMusic = [];

    public AudioClip? _GameMusic;

    public AudioClip? _MenuMusic;

    public string gameplaySceneName = "";

    /// <summary>
    /// 1 allows SceneSounds to redraw the clips; 2 blocks it until ResetCheck has run.
    /// </summary>
    public int check = 1;

    private AudioSource Source => GetComponent<AudioSource>()!;

    protected override void OnEnable() => Shuffle();

    protected override void Start()
    {
        if (Instance is null || !Instance.IsAlive)
        {
            Instance = this;
            GameObject.KeepAcrossLoads();
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }

    public void BGSoundMuteUnmute() => Source.Mute = MuteBG;

    public void SoundBGVolumeChange(float Volume)
    {
        BGVolume = Volume;
        Source.Volume = Volume;
        SaveMusicValue(Volume);
    }

    public float GetMusicValue()
    {
        // The marker key keeps a saved volume of 0 from being mistaken for a first run and
        // replaced by 0.5.
        if (Settings.GetFloat("isGameFirstTimemusicvol", 0f) == 0f)
        {
            Settings.SetFloat("MusicVolume", 0.5f);
            Settings.SetFloat("isGameFirstTimemusicvol", 1f);
        }
        return Settings.GetFloat("MusicVolume", 0.5f);
    }

    public void SaveMusicValue(float Volume) => Settings.SetFloat("MusicVolume", Volume);

    public void Shuffle()
    {
        // Both arrays need at least one clip, even in a scene that uses just one of them, or the
        // indexing throws.
        _GameMusic = GameplayeMusic[GameRandom.Range(0, GameplayeMusic.Length)];
        _MenuMusic = MenuMusic[GameRandom.Range(0, MenuMusic.Length)];
        BGSoundMuteUnmute();
        SoundBGVolumeChange(GetMusicValue());
        SceneSounds();
    }

    public void SceneSounds()
    {
        var sceneName = SceneManager.GetActiveScene().Name;
        var source = Source;
        if (!source.IsPlaying)
        {
            if (check == 1)
            {
                // Must be set before Shuffle, which re-enters this method. With check at 1 the
                // inner call sees 2, skips this block and assigns the clip; the outer call then
                // starts the timer and plays. Setting it afterwards would recurse without end.
                check = 2;
                Shuffle();
                StartRoutine(ResetCheck());
            }
            source.Play();
        }
        // Any scene whose name is not exactly gameplaySceneName gets the menu clip.
        source.Clip = sceneName == gameplaySceneName ? _GameMusic : _MenuMusic;
    }

    public IEnumerator ResetCheck()
    {
        // Counts real time, so the block also lifts while game time is frozen.
        yield return ResetWait;
        check = 1;
    }
}
