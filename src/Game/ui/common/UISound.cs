using Tavro.Service;

namespace Tavro.UI;

/// <summary>Where buttons send their click sounds: the sound service, or a stand-in set by tests.</summary>
public static class UISound
{
    public static Action<TypeSound>? PlaySoundFx { get; set; }

    public static void Play(TypeSound type)
    {
        if (PlaySoundFx != null) PlaySoundFx(type);
        else SoundManager.Instance?.PlaySoundFx(type);
    }
}
