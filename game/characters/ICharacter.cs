namespace Knockabout.Game.Characters;

/// <summary>What every kind of character offers whatever knocks it over: its dead flag and the two pushes.</summary>
public interface ICharacter
{
    /// <summary>Sets the character's dead flag; its own per-frame step then runs the death handling.</summary>
    void MarkDead();

    /// <summary>Pushes the hip along world up, once per reset, in the kind's force mode.</summary>
    void ApplyUpWardForce(float appliedForce);

    /// <summary>Pushes the hip along world forward (+z), once per reset, in the kind's force mode.</summary>
    void ApplyForwordForce(float appliedForce);
}
