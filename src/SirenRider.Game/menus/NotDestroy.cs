using SirenRider.Engine;

namespace SirenRider.Gameplay.Menus;

/// <summary>Keeps its object alive across scene changes (the navigation object carries it).</summary>
public sealed class NotDestroy : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
