using Coinstrike.Platform;

namespace Coinstrike.Audio;

/// <summary>
/// The settings button that cycles the two mute switches (both on → music off → both off → both
/// on) and shows one of three icons.
/// </summary>
public sealed class SoundButton : Component
{
    public const int StateMute = 0, StateSound = 1, StateMusic = 2;

    /// <summary>Music and effects on.</summary>
    public GameObject? iconMusic;

    /// <summary>Music off, effects on.</summary>
    public GameObject? iconSound;

    /// <summary>Both off.</summary>
    public GameObject? iconMute;

    protected internal override void OnEnable() => ManualUpdate();

    /// <summary>Shows the manager's switches; music on with effects off has no icon, so nothing changes.</summary>
    public void ManualUpdate()
    {
        var m = SoundManager.instance;
        if (m == null) return;
        if (m.musicMute && m.sfxMute) SetMute(StateMute);
        else if (m.musicMute) SetMute(StateSound);
        else if (!m.sfxMute) SetMute(StateMusic);
    }

    public void SetMute(int type)
    {
        if (type < StateMute || type > StateMusic) return;
        iconMute?.SetActive(type == StateMute);
        iconSound?.SetActive(type == StateSound);
        iconMusic?.SetActive(type == StateMusic);
    }

    public void BT_Click()
    {
        var m = SoundManager.instance;
        if (m != null)
        {
            if (!m.musicMute)
            {
                m.MuteMusic();
                SetMute(StateSound);
            }
            else if (m.sfxMute)
            {
                m.UnMuteSFX();
                m.UnMuteMusic();
                SetMute(StateMusic);
            }
            else
            {
                m.MuteSFX();
                SetMute(StateMute);
            }
        }
        SoundManager.Click();
    }
}
