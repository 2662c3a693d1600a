using System.Globalization;
using System.Text;

namespace Zelo.Engine.UI;

/// <summary>Texts the screens built with the toolkit write the same way everywhere.</summary>
public static class UIFormat
{
    /// <summary>The currency sign put before every price.</summary>
    public const string CurrencySign = "₹";

    /// <summary>
    /// A whole-rupee price as Indian shops write it: the sign, then the last three digits and the
    /// rest in pairs ("₹2,499", "₹1,24,999"); a negative amount keeps its minus before the sign.
    /// </summary>
    public static string Price(long rupees)
    {
        string digits = Math.Abs(rupees).ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(digits.Length + 8);
        if (rupees < 0) sb.Append('-');
        sb.Append(CurrencySign);
        int head = digits.Length - 3;
        if (head <= 0) return sb.Append(digits).ToString();
        int first = head % 2 == 0 ? 2 : 1;
        sb.Append(digits, 0, first);
        for (int i = first; i < head; i += 2) sb.Append(',').Append(digits, i, 2);
        return sb.Append(',').Append(digits, head, 3).ToString();
    }
}
