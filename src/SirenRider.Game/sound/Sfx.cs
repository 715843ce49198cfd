namespace SirenRider.Gameplay.Sound;

/// <summary>The sound-effect catalogue: each id plays the clip at its position in <see cref="sfxFiles"/>.</summary>
public sealed class Sfx
{
    public enum Type
    {
        sfx_click_character = 0,
        sfx_click = 1,
        sfx_idle = 2,
        sfx_coin = 3,
    }

    public static readonly string[] sfxFiles = ["bonus", "sfx_click", "Idle", "coins_sound"];
}

/// <summary>The music catalogue: each id plays the clip at its position in <see cref="musicFiles"/>.</summary>
public sealed class Music
{
    public enum Type
    {
        GameOverMusic = 0,
        PoliceSiren = 1,
    }

    public static readonly string[] musicFiles = ["Hustle", "Police Siren 2"];
}
