using System.Globalization;
using Engine;
using Platform.Lua;

namespace Battle;

/// <summary>Why a battle table, or a design row it names, cannot make a battle. The message says what and where.</summary>
public sealed class BattleSetupException(string message) : Exception(message);

/// <summary>
/// Reading the script's battle table and the design rows it names. Every failure is a
/// <see cref="BattleSetupException"/> naming the key, row or cell, so a broken battle is refused
/// with a clear cause instead of being half built. Tables are read raw (no metamethod runs).
/// </summary>
public static class BattleInput
{
    /// <summary>
    /// A Lua value as text, as the scripts write it: a string as it is, a number as Lua's
    /// <c>tostring</c> gives it ("100", "1.5"), a boolean as "true"/"false"; anything else none.
    /// </summary>
    public static string? Text(object? value) => value switch
    {
        string s => s,
        double d => NumberText(d),
        bool b => b ? "true" : "false",
        _ => null,
    };

    /// <summary>Lua 5.1's number text (<c>%.14g</c>) in the invariant culture.</summary>
    public static string NumberText(double d)
    {
        if (double.IsNaN(d))
        {
            return "nan";
        }

        if (double.IsInfinity(d))
        {
            return d > 0 ? "inf" : "-inf";
        }

        return d.ToString("G14", CultureInfo.InvariantCulture).Replace("E", "e", StringComparison.Ordinal);
    }

    /// <summary>A decimal 32-bit integer from text; <paramref name="what"/> names the value in the error.</summary>
    public static int Int(string? text, string what)
    {
        if (!DesignCells.TryParseInt(text, out var value))
        {
            throw new BattleSetupException(what + " is not a whole number: \"" + text + "\"");
        }

        return value;
    }

    /// <summary>A decimal number (single precision) from text.</summary>
    public static float Float(string? text, string what)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
        {
            throw new BattleSetupException(what + " is not a number: \"" + text + "\"");
        }

        return value;
    }

    /// <summary>The text of a required key; a missing key or one that holds a table or function is refused.</summary>
    public static string RequiredText(LuaTable table, string key, string where)
    {
        var value = table[key];
        var text = Text(value);
        (value as IDisposable)?.Dispose();
        return text ?? throw new BattleSetupException(where + "." + key + " is missing or not a text or number");
    }

    /// <summary>The integer of a required key.</summary>
    public static int RequiredInt(LuaTable table, string key, string where) =>
        Int(RequiredText(table, key, where), where + "." + key);

    /// <summary>A table under <paramref name="key"/>, or none when the key is absent or holds another kind of value.</summary>
    public static LuaTable? OptionalTable(LuaTable table, string key)
    {
        var value = table[key];
        if (value is LuaTable t)
        {
            return t;
        }

        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>A table that must be there.</summary>
    public static LuaTable RequiredTable(LuaTable table, string key, string where) =>
        OptionalTable(table, key) ?? throw new BattleSetupException(where + "." + key + " is missing or not a table");

    /// <summary>
    /// The entries of a table in a fixed order: number keys ascending (a Lua array in index
    /// order), then text keys in ordinal order. The order never depends on how Lua placed the
    /// keys, so the same table always gives the same battle.
    /// </summary>
    public static List<(object Key, object? Value)> Entries(LuaTable table)
    {
        var numbers = new List<(double Key, object? Value)>();
        var texts = new List<(string Key, object? Value)>();
        foreach (var (key, value) in table.Entries())
        {
            switch (key)
            {
                case double d:
                    numbers.Add((d, value));
                    break;
                case string s:
                    texts.Add((s, value));
                    break;
                default:
                    // Keys of other kinds (tables, booleans) name no battle entry.
                    (key as IDisposable)?.Dispose();
                    (value as IDisposable)?.Dispose();
                    break;
            }
        }

        numbers.Sort((a, b) => a.Key.CompareTo(b.Key));
        texts.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var all = new List<(object Key, object? Value)>(numbers.Count + texts.Count);
        foreach (var (k, v) in numbers)
        {
            all.Add((k, v));
        }

        foreach (var (k, v) in texts)
        {
            all.Add((k, v));
        }

        return all;
    }

    /// <summary>A design row; a table that cannot be read or a missing row is refused.</summary>
    public static DesignTableRow Row(string table, string? id)
    {
        var reader = JsonReader.Instance ?? throw new BattleSetupException("there is no design-table cache to read \"" + table + "\"");
        var data = reader.getData(table) ?? throw new BattleSetupException("design table \"" + table + "\" cannot be read");
        if (id is null || !data.TryGetRow(id, out var row) || !row.IsObject)
        {
            throw new BattleSetupException("design table \"" + table + "\" has no row \"" + id + "\"");
        }

        return row;
    }

    /// <summary>The text of a cell (a number cell gives its digits); a missing cell is refused.</summary>
    public static string Cell(DesignTableRow row, string table, string column) =>
        row.Cell(column).Text ?? throw new BattleSetupException("design table \"" + table + "\" row \"" + row.Id + "\" has no text cell \"" + column + "\"");

    public static int CellInt(DesignTableRow row, string table, string column) =>
        Int(Cell(row, table, column), table + "." + row.Id + "." + column);

    public static float CellFloat(DesignTableRow row, string table, string column) =>
        Float(Cell(row, table, column), table + "." + row.Id + "." + column);

    /// <summary>Whether a cell names nothing: empty or "0".</summary>
    public static bool IsNone(string? cell) => string.IsNullOrEmpty(cell) || cell == "0";
}
