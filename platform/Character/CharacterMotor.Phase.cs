namespace Knockabout.Platform.Character;

/// <summary>What a <see cref="CharacterMotor"/>'s body is doing, as of its last physics step.</summary>
public enum WalkerPhase
{
    /// <summary>On walkable ground.</summary>
    Grounded,
    /// <summary>Being lifted up a ledge: gravity and settling wait.</summary>
    SteppingUp,
    /// <summary>Lifted for a step and not over the ledge yet: it keeps its height a moment rather than settle back.</summary>
    HoldingStep,
    /// <summary>Just jumped or launched: the ground is ignored until the body has got clear of it.</summary>
    TakingOff,
    /// <summary>Just walked off an edge: a jump still counts.</summary>
    LeftGround,
    /// <summary>In the air.</summary>
    Airborne,
}

public sealed partial class CharacterMotor
{
    /// <summary>The walker's phase as of the last physics step.</summary>
    public WalkerPhase Phase => _clock.PhaseAt(_now, _grounded, CoyoteTime);

    /// <summary>
    /// The walker's timers, as instants of the motor's own clock (game seconds): when a jump was asked for and when
    /// the body last stood on the ground, and until when it takes off, steps up and holds a step.
    /// </summary>
    private struct WalkerClock()
    {
        private const double Never = double.NegativeInfinity;

        public double JumpRequestedAt = Never;
        public double LastGroundedAt = Never;
        public double AirborneUntil = Never;
        public double SteppingUntil = Never;
        public double StepHoldUntil = Never;

        public readonly bool JumpRequested => JumpRequestedAt > Never;
        public readonly bool JumpWaiting(double now, float buffer) => JumpRequested && now - JumpRequestedAt <= buffer + 1e-6;
        public void ClearJump() => JumpRequestedAt = Never;

        public readonly bool TakingOff(double now) => now < AirborneUntil;
        public void TakeOff(double now, double seconds) => AirborneUntil = now + seconds;

        public readonly bool SteppingUp(double now) => now < SteppingUntil;
        public readonly bool HoldingStep(double now) => now < StepHoldUntil;
        public void StartStep(double now, double lift, double hold)
        {
            SteppingUntil = now + lift;
            StepHoldUntil = now + hold;
        }
        public void EndStep() => SteppingUntil = StepHoldUntil = Never;

        public readonly bool JustLeftGround(double now, float coyote) => now - LastGroundedAt <= coyote;

        public readonly WalkerPhase PhaseAt(double now, bool grounded, float coyote) =>
            TakingOff(now) ? WalkerPhase.TakingOff
            : SteppingUp(now) ? WalkerPhase.SteppingUp
            : grounded ? (HoldingStep(now) ? WalkerPhase.HoldingStep : WalkerPhase.Grounded)
            : JustLeftGround(now, coyote) ? WalkerPhase.LeftGround
            : WalkerPhase.Airborne;
    }
}
