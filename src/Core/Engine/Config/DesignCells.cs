using System.Globalization;

namespace Engine;

/// <summary>
/// Parsing of design-table cells, shared by every reader of the tables. Cells are text written
/// by designers: numbers are read with the invariant culture whatever the machine's settings,
/// and enumeration cells accept only what the enumeration really defines.
/// </summary>
public static class DesignCells
{
    /// <summary>
    /// A 32-bit signed decimal integer: an optional leading sign and white space before and after
    /// are allowed; empty text, fractions, thousands separators and values outside the range are not.
    /// </summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// An enumeration member by its exact (case-sensitive) name or by the decimal number of a
    /// defined member. Unlike <see cref="Enum.Parse(Type, string)"/> this refuses undefined
    /// numbers, blanks around the text, comma lists of flags and other letter cases.
    /// </summary>
    public static bool TryParseEnum<T>(string? text, out T value)
        where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }

        // Numbers: an optional minus sign and digits only, no blanks, no plus sign.
        var digits = text[0] == '-' ? text.AsSpan(1) : text.AsSpan();
        if (digits.Length == 0 || !digits.ContainsOnlyDigits())
        {
            return false;
        }

        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        foreach (var member in Enum.GetValues<T>())
        {
            if (Convert.ToInt64(member, CultureInfo.InvariantCulture) == number)
            {
                value = member;
                return true;
            }
        }

        return false;
    }
}

internal static class SpanDigits
{
    public static bool ContainsOnlyDigits(this ReadOnlySpan<char> s)
    {
        foreach (var c in s)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
