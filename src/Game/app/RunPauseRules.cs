using Talvoro.BugReport;
using Talvoro.Navigation;
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// When a run stops by itself or by the pause key, the same for a run under the menus and one played straight
/// away: the window losing focus or anything opening over the run (a popup, the bug form) pauses it, also during
/// a countdown; the pause key pauses and resumes; a pad unplugged pauses. The music goes quieter while paused.
/// </summary>
public sealed class RunPauseRules
{
    public enum Ask { None, Pause, Toggle }

    /// <summary>Real seconds of countdown between "resume" and the runner moving again.</summary>
    public const float ResumeCountdown = 1.5f;

    /// <summary>Music volume while paused: the tune goes on, quieter.</summary>
    public const float PausedMusicVolume = 0.35f;

    private bool focusLost;
    private bool musicDucked;

    /// <summary>A popup or the bug form is open over whatever runs.</summary>
    public static bool SomethingOpenOver =>
        PopupView.AllPopups.Any(p => p.IsAlive && !p.IsClosing)
        || BugReportManager.Instance is { IsAlive: true, CurrentForm: { IsAlive: true, IsClosed: false } };

    /// <summary>Remembers a focus change; true when the run should pause now.</summary>
    public bool FocusChanged(bool focused)
    {
        focusLost = !focused;
        return !focused;
    }

    /// <summary>What this frame asks of the run.</summary>
    public Ask Check(GameManager gm)
    {
        var away = focusLost || SomethingOpenOver;
        if (away)
        {
            // Focus lost or covered during the start or resume countdown: the run pauses as soon as it can.
            if ((gm.IsStarted && !gm.IsPaused) || gm.IsResuming) return Ask.Pause;
            // Keys typed into what covers the run are not the pause key.
            return Ask.None;
        }
        if (Controls.Pressed(GameAction.Pause)) return Ask.Toggle;
        return Input.PadLost ? Ask.Pause : Ask.None;
    }

    /// <summary>Pauses the run, with its sound and quieter music; false when there is no run to pause.</summary>
    public bool Pause(GameManager? gm)
    {
        if (gm == null || !gm.Pause()) return false;
        GameAudio.PlayEffect("pause");
        DuckMusic(true);
        return true;
    }

    /// <summary>Whether a paused run can be resumed now (not already counting down).</summary>
    public static bool CanResume(GameManager? gm) => gm is { IsPaused: true, IsResuming: false };

    /// <summary>The paused run goes on after <paramref name="countdown"/> real seconds; false when it cannot resume.</summary>
    public bool Resume(GameManager? gm, float countdown)
    {
        if (!CanResume(gm)) return false;
        GameAudio.PlayEffect("resume");
        DuckMusic(false);
        gm!.Resume(countdown);
        return true;
    }

    /// <summary>Quieter music while paused, from the player's own music volume; a music switched off in the options stays off.</summary>
    public void DuckMusic(bool duck)
    {
        if (duck == musicDucked) return;
        musicDucked = duck;
        if (SoundManager.IsMuted(SoundTrack.Music)) return;
        var volume = OptionsManager.MusicVolume / 100f;
        SoundManager.SetVolume(SoundTrack.Music, duck ? PausedMusicVolume * volume : volume);
    }
}
