/*
 * Holds the effects and music switches in static fields, so they can be read without an instance.
 * Start loads both from the preferences and applies them to the sound tracks; after that, each
 * property setter updates its field, saves the preference and applies the track at once.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The sound settings: effects and music switches, kept in the preferences and applied to the sound tracks.</summary>
public sealed class OptionsManager : Behaviour
{
    public const string SFXStatePrefKey = "option_sfx_state";
    public const string MusicStatePrefKey = "option_music_state";

    private static bool sfxState = true;
    private static bool musicState = true;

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
        // A missing preference counts as 1, so sound is on at first start; a stored value other
        // than 1 reads as off. The fields are set directly because the setters would save the
        // values just read.
        sfxState = Preferences.GetInt(SFXStatePrefKey, 1) == 1;
        musicState = Preferences.GetInt(MusicStatePrefKey, 1) == 1;
        ToggleTrack(sfxState, SoundTrack.Effects);
        ToggleTrack(musicState, SoundTrack.Music);
    }

    public static void ToggleTrack(bool play, SoundTrack track)
    {
        if (play) { SoundManager.Unmute(track); SoundManager.SetVolume(track, 1f); }
        else { SoundManager.Mute(track); SoundManager.SetVolume(track, 0f); }
    }
}
