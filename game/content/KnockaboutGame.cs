using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>Entry point shared by the window and the headless host: registers the scenes and opens the arena.</summary>
public static class KnockaboutGame
{
    public static Scene Start(Engine engine)
    {
        ArenaScene.Register(engine);
        return engine.Scenes.LoadNow(ArenaScene.Name);
    }
}
