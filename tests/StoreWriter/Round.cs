using System.Globalization;
using Engine.Storage;

namespace StoreWriter;

/// <summary>
/// The values of one round: every key is derived from the round number, so a reader can tell
/// whether the keys it finds all belong to the same round. The padding's length changes from round
/// to round, so consecutive files differ in size and a torn file would not parse.
/// </summary>
public static class Round
{
    public const string Counter = "n";
    public const string Square = "square";
    public const string Fraction = "fraction";
    public const string Label = "label";
    public const string Padding = "padding";

    public static void Write(IPreferenceStore store, int i)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(Counter, i);
        store.SetInt(Square, SquareOf(i));
        store.SetFloat(Fraction, FractionOf(i));
        store.SetString(Label, LabelOf(i));
        store.SetString(Padding, PaddingOf(i));
    }

    public static int SquareOf(int i) => unchecked(i * i);

    public static float FractionOf(int i) => i / 7f;

    public static string LabelOf(int i) => "round " + i.ToString(CultureInfo.InvariantCulture);

    public static string PaddingOf(int i) => new('x', i % 97);
}
