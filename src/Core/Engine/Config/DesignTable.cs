using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>What a design cell holds, as the readers tell cells apart.</summary>
public enum DesignCellKind : byte
{
    /// <summary>The row has no such column.</summary>
    Missing,

    /// <summary>A JSON string.</summary>
    Text,

    /// <summary>A JSON number; its text is the number as the table writes it.</summary>
    Number,

    /// <summary>Anything else (null, true, false, an object, an array): no text.</summary>
    Other,
}

/// <summary>One cell of a design row: its kind and, for a text or number cell, its text.</summary>
public readonly struct DesignCell(DesignCellKind kind, string? text)
{
    public DesignCellKind Kind { get; } = kind;

    /// <summary>The text of a text cell or the digits of a number cell; none for any other kind.</summary>
    public string? Text { get; } = text;
}

/// <summary>
/// A design table as the cache keeps it: a JSON object of rows keyed by row id, each row an
/// object of cells keyed by column name. A table read from its asset holds one compact form
/// (<see cref="DesignTableForm"/>: the cell texts, each distinct short text once, and small index
/// arrays); readers look rows and cells up through <see cref="TryGetRow"/>, <see cref="Rows"/>
/// and <see cref="DesignTableRow.Cell"/>, which make nothing per call.
/// </summary>
/// <remarks>
/// The JSON node view (<see cref="Nodes"/>, the indexer, the enumeration as members and the
/// conversions to and from <see cref="JsonObject"/>) is for code that builds or edits tables
/// (tools and test fixtures): the first use turns the table into nodes for good, and from then on
/// every reader sees the nodes, edits included. The game's readers never use it.
/// </remarks>
public sealed class DesignTable : IEnumerable<KeyValuePair<string, JsonNode?>>
{
    private DesignTableForm? form;
    private JsonObject? nodes;

    /// <summary>A table over JSON nodes, which stay the table's (edits show to every reader).</summary>
    public DesignTable(JsonObject nodes) => this.nodes = nodes ?? throw new ArgumentNullException(nameof(nodes));

    internal DesignTable(DesignTableForm form) => this.form = form;

    /// <summary>The number of rows (members of any kind).</summary>
    public int Count => form?.RowCount ?? nodes!.Count;

    /// <summary>Whether the table holds the compact form (it was read from its asset and never turned into nodes).</summary>
    public bool IsCompact => form is not null;

    /// <summary>The table as JSON nodes; the first call turns a compact table into nodes for good.</summary>
    public JsonObject Nodes
    {
        get
        {
            if (nodes is null)
            {
                nodes = form!.ToNodes();
                form = null;
            }

            return nodes;
        }
    }

    /// <summary>The rows in the table's order.</summary>
    public RowList Rows => new(this);

    /// <summary>The member <paramref name="id"/> as a node (see <see cref="Nodes"/>).</summary>
    public JsonNode? this[string id]
    {
        get => Nodes[id];
        set => Nodes[id] = value;
    }

    [return: NotNullIfNotNull(nameof(nodes))]
    public static implicit operator DesignTable?(JsonObject? nodes) => nodes is null ? null : new DesignTable(nodes);

    [return: NotNullIfNotNull(nameof(table))]
    public static implicit operator JsonObject?(DesignTable? table) => table?.Nodes;

    /// <summary>Whether the table has a member <paramref name="id"/> (a row or, in a table of nodes, any value).</summary>
    public bool ContainsKey(string id) => form?.IndexOf(id) >= 0 || (nodes?.ContainsKey(id) ?? false);

    /// <summary>
    /// The member <paramref name="id"/>: false when the table has none; when it has one that is
    /// not an object (only a table of nodes can), <see cref="DesignTableRow.IsObject"/> is false.
    /// </summary>
    public bool TryGetRow(string id, out DesignTableRow row)
    {
        if (form is { } f)
        {
            var index = f.IndexOf(id);
            row = index >= 0 ? new DesignTableRow(f, index) : default;
            return index >= 0;
        }

        if (nodes!.TryGetPropertyValue(id, out var node))
        {
            row = new DesignTableRow(id, node as JsonObject);
            return true;
        }

        row = default;
        return false;
    }

    /// <summary>The member at <paramref name="index"/> in the table's order.</summary>
    public DesignTableRow RowAt(int index)
    {
        if (form is { } f)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, f.RowCount);
            return new DesignTableRow(f, index);
        }

        var (id, node) = nodes!.GetAt(index);
        return new DesignTableRow(id, node as JsonObject);
    }

    /// <summary>The table as JSON text (see <see cref="Nodes"/>).</summary>
    public string ToJsonString() => Nodes.ToJsonString();

    /// <summary>The members as nodes (see <see cref="Nodes"/>).</summary>
    public IEnumerator<KeyValuePair<string, JsonNode?>> GetEnumerator() => Nodes.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The rows of a table in its order, without allocation.</summary>
    public readonly struct RowList(DesignTable table)
    {
        public Enumerator GetEnumerator() => new(table);

        public struct Enumerator(DesignTable table)
        {
            private int index = -1;

            public readonly DesignTableRow Current => table.RowAt(index);

            public bool MoveNext() => ++index < table.Count;
        }
    }
}

/// <summary>
/// A light view of one member of a design table: its id and its cells. It reads the table as it
/// was when the view was made and makes nothing per cell.
/// </summary>
public readonly struct DesignTableRow
{
    private readonly DesignTableForm? form;
    private readonly JsonObject? nodes;
    private readonly int index;

    internal DesignTableRow(DesignTableForm form, int index)
    {
        this.form = form;
        this.index = index;
        Id = form.IdAt(index);
    }

    internal DesignTableRow(string id, JsonObject? nodes)
    {
        this.nodes = nodes;
        Id = id;
    }

    /// <summary>The row id.</summary>
    public string Id { get; }

    /// <summary>Whether the member is an object of cells (a row); a member of another kind has no cells.</summary>
    public bool IsObject => form is not null || nodes is not null;

    /// <summary>The number of cells.</summary>
    public int CellCount => form?.CellCount(index) ?? nodes?.Count ?? 0;

    /// <summary>The cell of <paramref name="column"/>; <see cref="DesignCellKind.Missing"/> when the row has none.</summary>
    public DesignCell Cell(string column)
    {
        if (form is not null)
        {
            return form.Cell(index, column);
        }

        return nodes is not null && nodes.TryGetPropertyValue(column, out var node) ? Of(node) : default;
    }

    /// <summary>The column name of the cell at <paramref name="position"/> in the row's order.</summary>
    public string ColumnAt(int position) => form?.ColumnAt(index, position) ?? Nodes.GetAt(position).Key;

    /// <summary>The cell at <paramref name="position"/> in the row's order.</summary>
    public DesignCell CellAt(int position) => form is not null ? form.CellAt(index, position) : Of(Nodes.GetAt(position).Value);

    private JsonObject Nodes => nodes ?? throw new InvalidOperationException("the member \"" + Id + "\" is not a row");

    /// <summary>A node's cell: a string as it is, a number as its JSON text, anything else without text.</summary>
    private static DesignCell Of(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            if (value.TryGetValue<string>(out var text))
            {
                return new DesignCell(DesignCellKind.Text, text);
            }

            if (value.GetValueKind() == System.Text.Json.JsonValueKind.Number)
            {
                return new DesignCell(DesignCellKind.Number, value.ToJsonString());
            }
        }

        return new DesignCell(DesignCellKind.Other, null);
    }
}
