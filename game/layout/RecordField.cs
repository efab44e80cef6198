namespace Knockabout.Game;

/// <summary>How a stored field of a saved record is typed: a flag ("True" or "False"), a whole number or a number.</summary>
public enum RecordFieldType { Flag, Whole, Number }

/// <summary>A field a kind's saved record holds after the pose, by its stored name ("touchable", "rate").</summary>
public readonly record struct RecordField(string Name, RecordFieldType Type);
