using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;
using Knockabout.Game.State;

namespace Knockabout.Game.Flow;

/// <summary>
/// Instant replay: through play the poses of everything that moves by physics are kept for the last
/// <see cref="Seconds"/> s. P in play stops the game and shows them again from the oldest, at the play speed chosen
/// (the speed keys and strip work as in play; Stop holds the picture); the mouse wheel and the left and right arrow
/// keys scrub back and forth. P again, or the replay reaching the moment it started, puts every body back as it
/// stood and the game goes on from there.
/// </summary>
public class InstantReplay : Component
{
    public const float Seconds = 20f;
    /// <summary>The key that starts and ends a replay (V flies the free camera, so the replay can be watched from it).</summary>
    public const string ReplayKey = "P";
    /// <summary>Frames kept: one per physics step.</summary>
    public static readonly int Frames = (int)MathF.Round(Seconds / GameTime.FixedStep);
    /// <summary>Seconds the wheel moves the replay per notch; the arrow keys move it at this many seconds a second.</summary>
    public const float WheelSeconds = 0.5f, ArrowSpeed = 2f;
    /// <summary>How often the list of moving bodies is looked over again (things come and go in play).</summary>
    private const float RescanSeconds = 0.5f;

    public static InstantReplay? Instance;

    [NotCopied] private readonly ReplayBuffer<SceneObject> _buffer = new(Frames);
    [NotCopied] private readonly List<SceneObject> _moving = new();
    [NotCopied] private readonly List<SceneObject> _scanned = new();
    [NotCopied] private float _rescanIn;
    [NotCopied] private bool _wasPlaying;
    /// <summary>Replaying: where in the kept time, the game's own time scale to go back to, and the live frame.</summary>
    [NotCopied] private bool _replaying;
    [NotCopied] private double _cursor;
    [NotCopied] private float _liveTimeScale;
    [NotCopied] private int _liveFrame;

    public bool IsReplaying => _replaying;
    /// <summary>Where the replay stands, in seconds before the moment it started (0 there).</summary>
    public double SecondsBack => _replaying ? _buffer.Newest - _cursor : 0;
    public double KeptSeconds => _buffer.Count == 0 ? 0 : _buffer.Newest - _buffer.Oldest;
    public ReplayBuffer<SceneObject> Buffer => _buffer;

    protected override void Awake() => Instance = this;

    protected override void FixedUpdate()
    {
        bool playing = staticVAriables.play;
        if (playing != _wasPlaying)
        {
            _wasPlaying = playing;
            _buffer.Clear();
            _moving.Clear();
            _rescanIn = 0f;
        }
        if (!playing || _replaying) return;
        _rescanIn -= GameTime.FixedStep;
        if (_rescanIn <= 0f)
        {
            _rescanIn = RescanSeconds;
            Rescan();
        }
        var frame = _buffer.Begin(Time.Time, _moving.Count);
        foreach (var o in _moving)
            if (o.Exists() && o.ActiveInHierarchy) ReplayBuffer<SceneObject>.Add(frame, _buffer.Track(o), o.Position, o.Rotation);
    }

    private void Rescan()
    {
        _moving.Clear();
        if (Scene is not { } scene) return;
        // Twice a second all through play: the tree is walked into one kept list, not a new collection each time.
        foreach (var root in scene.Roots)
        {
            root.SelfAndDescendants(_scanned);
            foreach (var o in _scanned)
                if (o.GetComponent<RigidBody>() is not null) _moving.Add(o);
        }
        _scanned.Clear();
    }

    protected override void Update()
    {
        if (_replaying && !staticVAriables.play) { BackToLive(); return; }
        if (!staticVAriables.play) return;
        if (Input.KeyPressed(ReplayKey))
        {
            if (_replaying) BackToLive();
            else Replay();
            return;
        }
        if (!_replaying) return;
        float real = Time.UnscaledDeltaTime;
        _cursor += real * Time.PlaySpeed;
        _cursor -= Input.Zoom * WheelSeconds;
        if (Input.KeyHeld("Left")) _cursor -= real * ArrowSpeed;
        if (Input.KeyHeld("Right")) _cursor += real * ArrowSpeed;
        _cursor = Math.Max(_cursor, _buffer.Oldest);
        if (_cursor >= _buffer.Newest) { BackToLive(); return; }
        Show(_buffer.IndexAt(_cursor));
    }

    /// <summary>Stops the game and starts the replay at the oldest frame kept.</summary>
    public void Replay()
    {
        if (_replaying || _buffer.Count < 2) return;
        _replaying = true;
        _liveTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _liveFrame = _buffer.Count - 1;
        _cursor = _buffer.Oldest;
        Show(0);
    }

    /// <summary>Puts every body back as it stood when the replay began and lets the game go on.</summary>
    public void BackToLive()
    {
        if (!_replaying) return;
        Show(_liveFrame);
        _replaying = false;
        Time.TimeScale = _liveTimeScale;
    }

    /// <summary>Every recorded thing at its pose of frame <paramref name="index"/>; things not in it stay as they are.</summary>
    private void Show(int index)
    {
        var f = _buffer[index];
        for (int i = 0; i < f.Count; i++)
            if (_buffer.Tracked[f.Ids[i]] is { } o && o.Exists()) o.SetPositionAndRotation(f.Positions[i], f.Rotations[i]);
    }
}
