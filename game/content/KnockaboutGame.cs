using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>Entry point shared by the window and the headless host: registers the scenes and opens the arena.</summary>
public static class KnockaboutGame
{
    public static Scene Start(Engine engine)
    {
        ArenaScene.Register(engine);
        return engine.Scenes.LoadNow(ArenaScene.Name);
    }

    /// <summary>Makes the sounds the arena's build asks for that take long to make (the music), so that a host can
    /// have them made on another thread while it starts; the build then finds them made. Safe from any thread.</summary>
    public static void PrepareSounds() => _ = SoundBank.Music;
}
