namespace Knockabout.Game.Layout;

/// <summary>A field a kind's saved record holds after the pose, by its stored name ("touchable", "rate").</summary>
public readonly record struct RecordField(string Name, RecordFieldType Type);
