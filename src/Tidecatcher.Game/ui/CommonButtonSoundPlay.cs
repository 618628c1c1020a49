/*
 * Plays one fixed sound on each click of the button beside it, by a listener added on waking and
 * removed on destruction.
 */
using Tidecatcher.Engine;

namespace Tidecatcher.Game;

/// <summary>Gives the button on its object the common click sound.</summary>
public class CommonButtonSoundPlay : Component
{
    public Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(PlaySound);
    }

    protected override void OnDestroy()
    {
        // The button may have been destroyed first, so it is touched only while alive.
        if (button is not null && button.IsAlive) button.OnClick.RemoveListener(PlaySound);
    }

    public void PlaySound()
    {
        var clip = Resources.Load<AudioClip>("Sounds/SFX/pop02");
        if (clip is not null) Managers.SOUND.Play(clip, ENUM.SOUND.SFX, 1f);
    }
}
