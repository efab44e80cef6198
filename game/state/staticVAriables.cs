namespace Knockabout.Game.State;

/// <summary>
/// Game-wide flags that outlive a reload of the arena. Nothing initialises them but the process start.
/// </summary>
public static class staticVAriables
{
    /// <summary>A play run is on: hazards, characters, spawners and cannons act only while it is true.</summary>
    public static bool play;

    /// <summary>The level has been restarted at least once in this process: scene starts skip the main menu.</summary>
    public static bool Restart;

    /// <summary>True for the first second of game time of each play run, so cars settle onto the ground.</summary>
    public static bool carToGetGround;

    /// <summary>Placed objects per catalogue entry; made by the editor before its first frame.</summary>
    public static int[]? prfebCount;
}
