using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The sound settings: effects and music switches and their volumes (in tenths), kept in the preferences and applied
/// to the sound tracks. A switch that is off silences its track whatever its volume.
/// </summary>
public sealed class OptionsManager : Behaviour
{
    public const string SFXStatePrefKey = "option_sfx_state";
    public const string MusicStatePrefKey = "option_music_state";
    public const string MusicVolumePrefKey = "volume_music";
    public const string SFXVolumePrefKey = "volume_sfx";
    public const int VolumeStep = 10;

    private static bool sfxState = true;
    private static bool musicState = true;
    private static int musicVolume = 100, sfxVolume = 100;

    /// <summary>The music's volume in percent, 0 to 100 in steps of ten.</summary>
    public static int MusicVolume
    {
        get => musicVolume;
        set { musicVolume = Step(value); Preferences.SetInt(MusicVolumePrefKey, musicVolume); Preferences.Save(); ToggleTrack(musicState, SoundTrack.Music); }
    }

    /// <summary>The effects' volume in percent, 0 to 100 in steps of ten.</summary>
    public static int SFXVolume
    {
        get => sfxVolume;
        set { sfxVolume = Step(value); Preferences.SetInt(SFXVolumePrefKey, sfxVolume); Preferences.Save(); ToggleTrack(sfxState, SoundTrack.Effects); }
    }

    private static int Step(int percent) => Math.Clamp((int)MathF.Round(percent / (float)VolumeStep) * VolumeStep, 0, 100);

    public static bool SFXState
    {
        get => sfxState;
        set
        {
            sfxState = value;
            Preferences.SetInt(SFXStatePrefKey, value ? 1 : 0);
            Preferences.Save();
            ToggleTrack(value, SoundTrack.Effects);
        }
    }

    public static bool MusicState
    {
        get => musicState;
        set
        {
            musicState = value;
            Preferences.SetInt(MusicStatePrefKey, value ? 1 : 0);
            Preferences.Save();
            ToggleTrack(value, SoundTrack.Music);
        }
    }

    protected override void Start()
    {
        sfxState = Preferences.GetInt(SFXStatePrefKey, 1) == 1;
        musicState = Preferences.GetInt(MusicStatePrefKey, 1) == 1;
        musicVolume = Step(Preferences.GetInt(MusicVolumePrefKey, 100));
        sfxVolume = Step(Preferences.GetInt(SFXVolumePrefKey, 100));
        AccessibilityOptions.Load();
        ToggleTrack(sfxState, SoundTrack.Effects);
        ToggleTrack(musicState, SoundTrack.Music);
    }

    public static void ToggleTrack(bool play, SoundTrack track)
    {
        var volume = (track == SoundTrack.Music ? musicVolume : sfxVolume) / 100f;
        if (play) { SoundManager.Unmute(track); SoundManager.SetVolume(track, volume); }
        else { SoundManager.Mute(track); SoundManager.SetVolume(track, 0f); }
    }
}
