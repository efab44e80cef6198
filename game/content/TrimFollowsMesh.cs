using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Content;

/// <summary>
/// For a model drawn as a main mesh on its root plus detail parts (ribs, bands, stripes) gathered under one
/// child: the details show exactly while the root's own mesh renderer is on, so hiding that renderer hides the
/// whole model.
/// </summary>
public sealed class TrimFollowsMesh : Component
{
    /// <summary>The child that holds the detail parts.</summary>
    public SceneObject? trim;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (!trim.Exists()) return;
        bool shown = GetComponent<MeshRenderer>() is { Enabled: true };
        if (trim.ActiveSelf != shown) trim.SetActive(shown);
    }
}
