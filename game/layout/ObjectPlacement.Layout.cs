namespace Knockabout.Game;

// The saved layout: the editor's start-up rebuilds it, pause and quit write it.
public partial class ObjectPlacement
{
    protected override void Start()
    {
        staticVAriables.prfebCount = new int[objectsToPlace.Length];
        pasted = new int[objectsToPlace.Length];
        ResetObjects();
    }

    // Placeholders until the saved layout is written: the layout engineer replaces these three.

    /// <summary>Rebuilds the stored layout.</summary>
    public void ResetObjects() { }

    /// <summary>Writes the layout to the store.</summary>
    public void SaveObjects() { }

    /// <summary>Destroys every placed object and zeroes the counts.</summary>
    public void ClearEnviroment() { }
}
