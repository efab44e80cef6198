using Knockabout.Platform;

namespace Knockabout.Game;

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

    [NotCopied] private readonly ReplayBuffer<SceneObject> buffer = new(Frames);
    [NotCopied] private readonly List<SceneObject> moving = new();
    [NotCopied] private readonly List<SceneObject> scanned = new();
    [NotCopied] private float rescanIn;
    [NotCopied] private bool wasPlaying;
    /// <summary>Replaying: where in the kept time, the game's own time scale to go back to, and the live frame.</summary>
    [NotCopied] private bool replaying;
    [NotCopied] private double cursor;
    [NotCopied] private float liveTimeScale;
    [NotCopied] private int liveFrame;

    public bool IsReplaying => replaying;
    /// <summary>Where the replay stands, in seconds before the moment it started (0 there).</summary>
    public double SecondsBack => replaying ? buffer.Newest - cursor : 0;
    public double KeptSeconds => buffer.Count == 0 ? 0 : buffer.Newest - buffer.Oldest;
    public ReplayBuffer<SceneObject> Buffer => buffer;

    protected override void Awake() => Instance = this;

    protected override void FixedUpdate()
    {
        bool playing = staticVAriables.play;
        if (playing != wasPlaying)
        {
            wasPlaying = playing;
            buffer.Clear();
            moving.Clear();
            rescanIn = 0f;
        }
        if (!playing || replaying) return;
        rescanIn -= GameTime.FixedStep;
        if (rescanIn <= 0f)
        {
            rescanIn = RescanSeconds;
            Rescan();
        }
        var frame = buffer.Begin(Time.Time, moving.Count);
        foreach (var o in moving)
            if (o.Exists() && o.ActiveInHierarchy) ReplayBuffer<SceneObject>.Add(frame, buffer.Track(o), o.Position, o.Rotation);
    }

    private void Rescan()
    {
        moving.Clear();
        if (Scene is not { } scene) return;
        // Twice a second all through play: the tree is walked into one kept list, not a new collection each time.
        foreach (var root in scene.Roots)
        {
            root.SelfAndDescendants(scanned);
            foreach (var o in scanned)
                if (o.GetComponent<RigidBody>() is not null) moving.Add(o);
        }
        scanned.Clear();
    }

    protected override void Update()
    {
        if (replaying && !staticVAriables.play) { BackToLive(); return; }
        if (!staticVAriables.play) return;
        if (Input.KeyPressed(ReplayKey))
        {
            if (replaying) BackToLive();
            else Replay();
            return;
        }
        if (!replaying) return;
        float real = Time.UnscaledDeltaTime;
        cursor += real * Time.PlaySpeed;
        cursor -= Input.Zoom * WheelSeconds;
        if (Input.KeyHeld("Left")) cursor -= real * ArrowSpeed;
        if (Input.KeyHeld("Right")) cursor += real * ArrowSpeed;
        cursor = Math.Max(cursor, buffer.Oldest);
        if (cursor >= buffer.Newest) { BackToLive(); return; }
        Show(buffer.IndexAt(cursor));
    }

    /// <summary>Stops the game and starts the replay at the oldest frame kept.</summary>
    public void Replay()
    {
        if (replaying || buffer.Count < 2) return;
        replaying = true;
        liveTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        liveFrame = buffer.Count - 1;
        cursor = buffer.Oldest;
        Show(0);
    }

    /// <summary>Puts every body back as it stood when the replay began and lets the game go on.</summary>
    public void BackToLive()
    {
        if (!replaying) return;
        Show(liveFrame);
        replaying = false;
        Time.TimeScale = liveTimeScale;
    }

    /// <summary>Every recorded thing at its pose of frame <paramref name="index"/>; things not in it stay as they are.</summary>
    private void Show(int index)
    {
        var f = buffer[index];
        for (int i = 0; i < f.Count; i++)
            if (buffer.Tracked[f.Ids[i]] is { } o && o.Exists()) o.SetPositionAndRotation(f.Positions[i], f.Rotations[i]);
    }
}
