namespace Knockabout.Game.Layout;

/// <summary>How a stored field of a saved record is typed: a flag ("True" or "False"), a whole number or a number.</summary>
public enum RecordFieldType { Flag, Whole, Number }
