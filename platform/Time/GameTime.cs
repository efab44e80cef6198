namespace Knockabout.Platform.Time;

/// <summary>
/// The game clock, sampled once per frame: every component reads the same values within a frame.
/// Game time runs at <see cref="TimeScale"/> times real time; physics advances in fixed steps of game time.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Most physics steps taken in one frame; after a stall the rest of the backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Game seconds per real second: 1 normally, 0 paused, 0.5 in slow motion. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number >= 0.");
            _timeScale = value;
        }
    }

    private float _playSpeed = 1f;

    /// <summary>
    /// The player's own speed of the simulation (1 normally, 0 frozen, 2 doubled), on top of <see cref="TimeScale"/>:
    /// game time runs at TimeScale × PlaySpeed, so the game's own pauses and slow motion keep their meaning. Never negative.
    /// </summary>
    public float PlaySpeed
    {
        get => _playSpeed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Play speed must be a finite number >= 0.");
            _playSpeed = value;
        }
    }

    /// <summary>Game seconds elapsed this frame (real frame time × time scale × play speed). Inside FixedUpdate: the fixed step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds elapsed this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames since the engine started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fraction (0..1) of a physics step that the game clock is past the last step: for interpolated drawing.</summary>
    public float FixedAlpha => (float)(_accumulator / FixedStep);

    /// <summary>True while fixed steps run (DeltaTime then equals <see cref="FixedStep"/>).</summary>
    public bool InFixedStep { get; internal set; }

    private double _accumulator;
    private float _frameDelta;

    /// <summary>Starts a frame of <paramref name="realSeconds"/> and returns the number of physics steps it owes.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (!(realSeconds >= 0f) || float.IsInfinity(realSeconds)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        UnscaledTime += realSeconds;
        _frameDelta = realSeconds * _timeScale * _playSpeed;
        DeltaTime = _frameDelta;
        Time += _frameDelta;
        FrameCount++;
        _accumulator += _frameDelta;
        int steps = 0;
        // A small tolerance keeps 60 frames of 1/60 s at exactly 60 steps despite rounding.
        while (_accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            steps++;
        }
        if (_accumulator >= FixedStep) _accumulator %= FixedStep;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void EnterFixedStep() { InFixedStep = true; DeltaTime = FixedStep; }
    internal void LeaveFixedStep() { InFixedStep = false; DeltaTime = _frameDelta; }
}
