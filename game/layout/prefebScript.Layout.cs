namespace Knockabout.Game;

// Writing a placed object's record into the saved layout.
public partial class prefebScript
{
    /// <summary>
    /// Writes this object's record as ordinal <paramref name="count"/> of its catalogue entry: the placed pose (not the
    /// live one, which play may have moved), then the properties of its kind, flags as "True" or "False".
    /// </summary>
    public void SaveInPrefeb(int count)
    {
        var record = new RecordWriter(Prefs, prefebIndex, count);
        record.Float(LayoutRecord.PositionInX, position.X);
        record.Float(LayoutRecord.PositionInY, position.Y);
        record.Float(LayoutRecord.PositionInZ, position.Z);
        record.Float(LayoutRecord.RotationInX, rotation.X);
        record.Float(LayoutRecord.RotationInY, rotation.Y);
        record.Float(LayoutRecord.RotationInZ, rotation.Z);
        if (LayoutRecord.KindOf(Owner) is { } kind) kind.Kind.Save(kind.Marker, record);
    }
}
