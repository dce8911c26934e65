/*
 * Pins how DesignCells turns cell text into integers and enumeration values through its two Try
 * methods. Integer text may carry a sign and surrounding spaces, while enumeration text must match
 * exactly. Refused text must also leave the out value at zero, or None.
 */
using System.Globalization;
using Engine;

namespace Core.Tests.Config;

public sealed class DesignCellsTests
{
    /// <summary>
    /// Stops at 2, so 3 is undefined although it equals Melee | Ranged, the value a combined name
    /// list would give.
    /// </summary>
    public enum Kind
    {
        None = 0,
        Melee = 1,
        Ranged = 2,
    }

    /// <summary>
    /// 2147483648 is int.MaxValue + 1 and must be refused, not wrapped to a negative number.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12)]
    [InlineData(" -7 ", true, -7)]
    [InlineData("+3", true, 3)]
    [InlineData("-0", true, 0)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("1.5", false, 0)]
    [InlineData("1,000", false, 0)]
    [InlineData("1 000", false, 0)]
    [InlineData("0x10", false, 0)]
    [InlineData(null, false, 0)]
    public void IntegersAreDecimalAndCultureFree(string? text, bool ok, int value)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with another minus sign and group separator must not change the reading.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR") { NumberFormat = { NegativeSign = "~", NumberGroupSeparator = "," } };
            Assert.Equal(ok, DesignCells.TryParseInt(text, out var v));
            Assert.Equal(value, v);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Enum.TryParse alone would accept " Melee", "Melee,Ranged", "3" and "+1", so these rows
    /// demand a stricter reading.
    /// </summary>
    [Theory]
    [InlineData("Melee", true, Kind.Melee)]
    [InlineData("2", true, Kind.Ranged)]
    [InlineData("0", true, Kind.None)]
    [InlineData("melee", false, Kind.None)]
    [InlineData(" Melee", false, Kind.None)]
    [InlineData("Melee,Ranged", false, Kind.None)]
    [InlineData("3", false, Kind.None)]
    [InlineData("-1", false, Kind.None)]
    [InlineData(" 1", false, Kind.None)]
    [InlineData("+1", false, Kind.None)]
    [InlineData("", false, Kind.None)]
    [InlineData(null, false, Kind.None)]
    public void EnumerationsTakeExactNamesOrDefinedNumbersOnly(string? text, bool ok, Kind value)
    {
        Assert.Equal(ok, DesignCells.TryParseEnum<Kind>(text, out var v));
        Assert.Equal(value, v);
    }
}
