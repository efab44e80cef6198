using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Content;

/// <summary>
/// During play, asks now and then for the characters' mesh to be baked again (in the background), so that props a blast
/// or a car has moved are walked round where they have come to rest, not where they stood when play began. The bake
/// itself finds out whether anything changed; nothing is rebuilt while everything stays put.
/// </summary>
public sealed class NavigationRefresh : Component
{
    /// <summary>Game seconds between two looks.</summary>
    public float period = 1f;

    [NotCopied] private float _since;

    protected override void Update()
    {
        if (!staticVAriables.play)
        {
            _since = 0f;
            return;
        }
        _since += Time.DeltaTime;
        if (_since < period) return;
        _since = 0f;
        Scene?.Navigation.Rebake();
    }
}
