namespace SirenRider.Gameplay;

/// <summary>Names the game's scenes by build index.</summary>
public static class SceneIndex
{
    public const int First = 0;
    public const int Shop = 1;
    public const int Level = 2;
    public const int MainMenu = 3;
}
