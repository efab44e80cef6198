namespace Knockabout.Platform.Storage;

/// <summary>The type a preference was stored with; also its code in the preference file.</summary>
internal enum PreferenceKind : byte
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// One stored preference. A float is kept as its bit pattern so that it comes back exactly,
/// NaN and negative zero included, and so that "same value" means the same bits.
/// </summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Bits, string? Text)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, null);

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);
}
