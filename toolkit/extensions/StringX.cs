using System.Globalization;
using System.Text;

namespace QuillonTools.Core.Extensions;

/// <summary>Number texts: compact forms with thousands suffixes, and digit grouping.</summary>
public static class StringX
{
    /// <summary>
    /// The digits of value in groups of three from the right, joined by separator (1234567 with "," gives
    /// 1,234,567). A minus sign stays in front of the digits.
    /// </summary>
    public static string SeparateThousands(long value, string separator)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        string sign = "";
        if (text[0] == '-') { sign = "-"; text = text[1..]; }
        int length = text.Length;
        int r = length % 3;
        var result = new StringBuilder(sign, length + length / 3 * separator.Length + 1);
        result.Append(text, 0, r);
        for (int i = r; i < length - 2; i += 3)
        {
            // no separator before the first group (so 123456 gives 123 456, whatever the separator)
            if (i > 0) result.Append(separator);
            result.Append(text, i, 3);
        }
        return result.ToString();
    }

    public static string ToStringFormated(this float value) => Format(value.ToString("#.##", CultureInfo.InvariantCulture));
    public static string ToStringFormated(this int value) => Format(value.ToString("#.##", CultureInfo.InvariantCulture));
    public static string ToStringFormated(this decimal value) => Format(value.ToString("#.##", CultureInfo.InvariantCulture));
    public static string ToStringFormated(this double value) => Format(value.ToString("#.##", CultureInfo.InvariantCulture));

    /// <summary>
    /// The compact form of a number's text ("." as the decimal point): four or more integer digits become the
    /// leading one to three digits, "." and the next two digits unless both are 0, and the thousands suffix
    /// (1234 gives 1.23K, 1005 gives 1K, 123456789 gives 123.45M); shorter numbers keep their integer part and a
    /// fractional part after "," (12.5 gives 12,5). Digits are cut, never rounded.
    /// </summary>
    public static string Format(string _number)
    {
        // a negative number reads as its positive form with a minus in front (the sign is not a digit)
        if (_number.StartsWith('-')) return "-" + Format(_number[1..]);
        int point = _number.IndexOf('.');
        string integerPart = point < 0 ? _number : _number[..point];
        string? fractionalPart = point < 0 ? null : _number[(point + 1)..];
        int a = integerPart.Length - 1;
        if (a > 2)
        {
            int s = a % 3 + 1;
            var two = integerPart.Substring(s, 2);
            return integerPart[..s] + (two != "00" ? "." + two : "") + GetSuffix(a / 3);
        }
        var head = integerPart.Length == 0 ? "0" : integerPart;
        return fractionalPart != null ? head + "," + fractionalPart : head;
    }

    public static string Format(long _number) => Format(_number.ToString(CultureInfo.InvariantCulture));

    /// <summary>The suffix of a count of thousands: K, M, B, T, Q, then the suffix of n − 5 followed by Q.</summary>
    public static string GetSuffix(int numberOfThousands) => numberOfThousands switch
    {
        <= 0 => "",
        1 => "K",
        2 => "M",
        3 => "B",
        4 => "T",
        5 => "Q",
        _ => GetSuffix(numberOfThousands - 5) + "Q",
    };
}
