using SirenRider.Content.TestTrack;

namespace SirenRider.Content;

/// <summary>Registers the content's scenes with the scene manager; the executable calls this at start-up.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        TestTrackScene.Register();
    }
}
