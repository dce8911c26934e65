using System.Globalization;
using Engine;

namespace Battle;

/// <summary>Why a design cell could not be read; the message names the table, row and cell.</summary>
public sealed class DesignCellException(string message) : Exception(message);

/// <summary>
/// One row of a design table as the unit readers take it: each cell as text (a number cell gives
/// its digits), numbers in the invariant culture, enumerations through the strict parser (a name
/// or a defined number only), lists cut at every "&amp;" with nothing dropped. Every failure is a
/// <see cref="DesignCellException"/>, so a reader stops at the failing cell.
/// </summary>
public sealed class DesignRow
{
    private readonly DesignTableRow row;

    private DesignRow(string table, string id, DesignTableRow row)
    {
        Table = table;
        Id = id;
        this.row = row;
    }

    public string Table { get; }

    public string Id { get; }

    /// <summary>The row of the design table; a table that cannot be read or a missing row fails.</summary>
    public static DesignRow Of(string table, string? id)
    {
        if (string.IsNullOrEmpty(table))
        {
            throw new DesignCellException("no design table holds the id \"" + id + "\"");
        }

        var data = JsonReader.Instance?.getData(table) ?? throw new DesignCellException("design table \"" + table + "\" cannot be read");
        if (id is null || !data.TryGetRow(id, out var row) || !row.IsObject)
        {
            throw new DesignCellException("design table \"" + table + "\" has no row \"" + id + "\"");
        }

        return new DesignRow(table, id, row);
    }

    public string Text(string column)
    {
        if (row.Cell(column).Text is { } text)
        {
            return text;
        }

        throw new DesignCellException(Where(column) + " is missing or not a text");
    }

    public int Int(string column) => IntOf(Text(column), column);

    public float Float(string column) => FloatOf(Text(column), column);

    public T Enum<T>(string column)
        where T : struct, Enum
    {
        var text = Text(column);
        return DesignCells.TryParseEnum<T>(text, out var value)
            ? value
            : throw new DesignCellException(Where(column) + " \"" + text + "\" is not a member of " + typeof(T).Name);
    }

    public string[] List(string column) => Text(column).Split('&');

    public int[] IntList(string column) => [.. List(column).Select(p => IntOf(p, column))];

    public float[] FloatList(string column) => [.. List(column).Select(p => FloatOf(p, column))];

    public int IntOf(string text, string column) =>
        DesignCells.TryParseInt(text, out var v) ? v : throw new DesignCellException(Where(column) + " \"" + text + "\" is not a whole number");

    public float FloatOf(string text, string column) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new DesignCellException(Where(column) + " \"" + text + "\" is not a number");

    private string Where(string column) => Table + "." + Id + "." + column;
}
