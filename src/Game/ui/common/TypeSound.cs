namespace Tavro.UI;

/// <summary>The game's sounds, by what they mean.</summary>
public enum TypeSound
{
    sfx_button_click = 0,
    bgm_ingame = 1,
    open_popup = 2,
    close_popup = 3,
    wrong_card = 4,
    deal_card = 5,
    card_to_foundation = 6,
    hint = 7,
    undo = 8,
    winning = 9,
    tap = 10,
    level_up = 11,
    unlock = 12,
    tap_card = 13,
    Lose = 14,
    None = 15,
}

/// <summary>Where buttons send their click sounds; the sound service installs itself here when it starts.</summary>
public static class UISound
{
    public static Action<TypeSound>? PlaySoundFx { get; set; }

    public static void Play(TypeSound type) => PlaySoundFx?.Invoke(type);
}
