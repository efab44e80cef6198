using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>
/// The arena, built in code: each concern adds its objects in its own part (world, player, HUD,
/// mode switch, editor and catalogue, screens). The order below matters: later parts wire
/// references to objects that earlier parts made, through the shared <see cref="ArenaContext"/>.
/// </summary>
public static partial class ArenaScene
{
    /// <summary>The scene's name, as the restart reloads it.</summary>
    public const string Name = "Ragdoll";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var ctx = new ArenaContext(scene);
        BuildWorld(ctx);
        BuildPlayer(ctx);
        BuildHud(ctx);
        BuildCharacters(ctx);
        BuildCatalogue(ctx);
        BuildModeSwitch(ctx);
        BuildPlaySpeed(ctx);
        BuildEditor(ctx);
        BuildScreens(ctx);
        BuildPlayerDeath(ctx);
        BuildRewards(ctx);
        BuildNavigation(ctx);
    }

    /// <summary>Floor, walls, ramps and platforms, the light, the scene's flag.</summary>
    static partial void BuildWorld(ArenaContext ctx);
    /// <summary>The player's character, its controller, the camera rig and camera, the revive point.</summary>
    static partial void BuildPlayer(ArenaContext ctx);
    /// <summary>The canvas, the red dot, the touch controls and the in-game panel.</summary>
    static partial void BuildHud(ArenaContext ctx);
    /// <summary>The character registry and the characters' shared pieces.</summary>
    static partial void BuildCharacters(ArenaContext ctx);
    /// <summary>The object templates of the catalogue, in catalogue order.</summary>
    static partial void BuildCatalogue(ArenaContext ctx);
    /// <summary>The build/play switch and its buttons.</summary>
    static partial void BuildModeSwitch(ArenaContext ctx);
    /// <summary>The play-speed strip shown during play.</summary>
    static partial void BuildPlaySpeed(ArenaContext ctx);
    /// <summary>The editor, the catalogue panel and the properties window.</summary>
    static partial void BuildEditor(ArenaContext ctx);
    /// <summary>Main menu, start screen, pause, restart confirmation, sound settings.</summary>
    static partial void BuildScreens(ArenaContext ctx);
    /// <summary>The player's animated figure, movement sounds, limp copy, death capture and revive wiring.</summary>
    static partial void BuildPlayerDeath(ArenaContext ctx);
    /// <summary>Lock buttons and the advertisement stand-in.</summary>
    static partial void BuildRewards(ArenaContext ctx);
    /// <summary>The characters' navigation mesh, baked once everything else is in place.</summary>
    static partial void BuildNavigation(ArenaContext ctx);
}

/// <summary>
/// Objects that several parts of the arena share while it is being built. Each part adds the fields
/// it publishes in its own partial file.
/// </summary>
public sealed partial class ArenaContext(Scene scene)
{
    public Scene Scene { get; } = scene;
    public Engine Engine => Scene.Engine;
}
