using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Engine;

/// <summary>
/// The compact form of a design table, built in one pass over its UTF-8 bytes: the cell texts,
/// unescaped, end to end in one UTF-8 buffer; per cell its end in that buffer and its column;
/// per row where its cells start; the column names and row ids once each, with an index for
/// both. A cell's text is decoded when it is read. Nothing of the JSON text or of a parsed
/// document is kept.
/// </summary>
/// <remarks>
/// The pass takes only the shape design tables have: an object of objects whose cells are
/// strings or numbers. Anything else (broken JSON, a repeated key, text that is not valid
/// Unicode, a row or cell of another kind) gives none, and the caller takes the strict text path,
/// which reports it or keeps the table as nodes.
/// </remarks>
internal sealed class DesignTableForm
{
    // A cell's column index in the low bits; the top bit marks a number cell.
    private const int NumberBit = 0x8000;
    private const int MaxColumns = NumberBit;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = StrictJson.MaxDepth };

    private readonly byte[] texts;
    private readonly int[] cellEnd;
    private readonly ushort[] cellColumns;
    private readonly int[] rowStart;
    private readonly string[] ids;
    private readonly Dictionary<string, int> rowIndex;
    private readonly string[] columns;
    private readonly Dictionary<string, int> columnIndex;

    private DesignTableForm(Builder b)
    {
        texts = b.Texts.ToArray();
        cellEnd = b.CellEnd.ToArray();
        cellColumns = b.CellColumns.ToArray();
        rowStart = b.RowStart.ToArray();
        ids = b.Ids.ToArray();
        rowIndex = b.RowIndex;
        columns = [.. b.Columns];
        columnIndex = b.ColumnIndex;
    }

    public int RowCount => ids.Length;

    /// <summary>The compact form of the table, or none when the bytes are not a table this pass takes.</summary>
    public static DesignTableForm? TryParse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        // Bytes that are not UTF-8 can only stand inside a string (or the JSON is broken), so
        // after this check an unescaped string's bytes are its text as they stand.
        if (!Utf8.IsValid(utf8))
        {
            return null;
        }

        var reader = new Utf8JsonReader(utf8, Options);
        var b = new Builder(utf8.Length);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }

            return b.Table(ref reader) && !reader.Read() ? new DesignTableForm(b) : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        finally
        {
            b.Return();
        }
    }

    public int IndexOf(string id) => rowIndex.TryGetValue(id, out var index) ? index : -1;

    public string IdAt(int row) => ids[row];

    public int CellCount(int row) => rowStart[row + 1] - rowStart[row];

    public DesignCell Cell(int row, string column)
    {
        if (!columnIndex.TryGetValue(column, out var c))
        {
            return default;
        }

        var start = rowStart[row];
        var end = rowStart[row + 1];

        // Rows that keep the table's column order have the cell at its column's place.
        var guess = start + c;
        if (guess < end && (cellColumns[guess] & ~NumberBit) == c)
        {
            return At(guess);
        }

        for (var i = start; i < end; i++)
        {
            if ((cellColumns[i] & ~NumberBit) == c)
            {
                return At(i);
            }
        }

        return default;
    }

    public string ColumnAt(int row, int position) => columns[cellColumns[Position(row, position)] & ~NumberBit];

    public DesignCell CellAt(int row, int position) => At(Position(row, position));

    /// <summary>The table as JSON nodes, as the strict text path would have made them.</summary>
    public JsonObject ToNodes()
    {
        var table = new JsonObject();
        for (var r = 0; r < ids.Length; r++)
        {
            var row = new JsonObject();
            for (var i = rowStart[r]; i < rowStart[r + 1]; i++)
            {
                var cell = At(i);
                var name = columns[cellColumns[i] & ~NumberBit];
                row.Add(name, cell.Kind == DesignCellKind.Number ? JsonValue.Create(JsonSerializer.Deserialize<JsonElement>(cell.Text!)) : JsonValue.Create(cell.Text));
            }

            table.Add(ids[r], row);
        }

        return table;
    }

    private int Position(int row, int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(position, CellCount(row));
        return rowStart[row] + position;
    }

    private DesignCell At(int i)
    {
        var start = i == 0 ? 0 : cellEnd[i - 1];
        var text = Encoding.UTF8.GetString(texts, start, cellEnd[i] - start);
        return new DesignCell((cellColumns[i] & NumberBit) != 0 ? DesignCellKind.Number : DesignCellKind.Text, text);
    }

    /// <summary>A growing array rented from the shared pool; the form keeps an exact copy.</summary>
    private struct Pooled<T>(int capacity)
    {
        private T[] items = ArrayPool<T>.Shared.Rent(Math.Max(16, capacity));

        public int Count { get; private set; }

        public readonly T this[int index] => items[index];

        public void Add(T item)
        {
            if (Count == items.Length)
            {
                Grow(Count + 1);
            }

            items[Count++] = item;
        }

        /// <summary>Room for <paramref name="count"/> more items, to be written and then counted with <see cref="Advance"/>.</summary>
        public Span<T> Room(int count)
        {
            if (Count + count > items.Length)
            {
                Grow(Count + count);
            }

            return items.AsSpan(Count, count);
        }

        public void Advance(int count) => Count += count;

        public readonly T[] ToArray()
        {
            // Every item is written over at once: no need to clear the (large) array first.
            var copy = GC.AllocateUninitializedArray<T>(Count);
            items.AsSpan(0, Count).CopyTo(copy);
            return copy;
        }

        public void Return()
        {
            ArrayPool<T>.Shared.Return(items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
            items = [];
            Count = 0;
        }

        private void Grow(int needed)
        {
            var bigger = ArrayPool<T>.Shared.Rent(Math.Max(needed, items.Length * 2));
            items.AsSpan(0, Count).CopyTo(bigger);
            ArrayPool<T>.Shared.Return(items, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
            items = bigger;
        }
    }

    private sealed class Builder
    {
        public Pooled<byte> Texts;
        public Pooled<int> CellEnd;
        public Pooled<ushort> CellColumns;
        public Pooled<int> RowStart;
        public Pooled<string> Ids;
        public readonly Dictionary<string, int> RowIndex = new(StringComparer.Ordinal);
        public readonly List<string> Columns = [];
        public readonly Dictionary<string, int> ColumnIndex = new(StringComparer.Ordinal);

        private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> columnByChars;
        private readonly List<byte[]> columnBytes = [];

        // The last row that had each column, to refuse a column given twice in one row.
        private int[] columnSeenIn = new int[16];
        private char[] scratch = new char[256];

        public Builder(int bytes)
        {
            // About what sample tables come to: a row per 200 bytes, a cell per 12.
            Texts = new Pooled<byte>(bytes);
            CellEnd = new Pooled<int>(bytes / 12);
            CellColumns = new Pooled<ushort>(bytes / 12);
            RowStart = new Pooled<int>((bytes / 200) + 1);
            Ids = new Pooled<string>(bytes / 200);
            RowStart.Add(0);
            columnByChars = ColumnIndex.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public void Return()
        {
            Texts.Return();
            CellEnd.Return();
            CellColumns.Return();
            RowStart.Return();
            Ids.Return();
        }

        /// <summary>The rows of the table whose start the reader is on; false for anything this form does not hold.</summary>
        public bool Table(ref Utf8JsonReader reader)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var id = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !RowIndex.TryAdd(id, Ids.Count))
                {
                    return false;
                }

                Ids.Add(id);
                if (!Row(ref reader))
                {
                    return false;
                }

                RowStart.Add(CellEnd.Count);
            }

            return reader.TokenType == JsonTokenType.EndObject;
        }

        private bool Row(ref Utf8JsonReader reader)
        {
            var rowMark = Ids.Count;

            // Rows mostly repeat the previous row's columns in its order: the column at the same
            // place there is tried first, by its bytes.
            var previous = RowStart.Count >= 2 ? RowStart[RowStart.Count - 2] : 0;
            var previousEnd = RowStart[RowStart.Count - 1];
            var position = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var at = previous + position;
                var column = Column(ref reader, at < previousEnd ? CellColumns[at] & ~NumberBit : -1);
                if (column < 0 || columnSeenIn[column] == rowMark || !reader.Read())
                {
                    return false;
                }

                columnSeenIn[column] = rowMark;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        Text(ref reader);
                        CellColumns.Add((ushort)column);
                        break;
                    case JsonTokenType.Number:
                        // Numbers keep their JSON form, as a parsed node does.
                        reader.ValueSpan.CopyTo(Texts.Room(reader.ValueSpan.Length));
                        Texts.Advance(reader.ValueSpan.Length);
                        CellColumns.Add((ushort)(column | NumberBit));
                        break;
                    default:
                        return false;
                }

                CellEnd.Add(Texts.Count);
                position++;
            }

            return reader.TokenType == JsonTokenType.EndObject;
        }

        /// <summary>The index of the column whose name the reader is on (<paramref name="expected"/> tried first); -1 past the limit.</summary>
        private int Column(ref Utf8JsonReader reader, int expected)
        {
            if (expected >= 0 && !reader.ValueIsEscaped && reader.ValueSpan.SequenceEqual(columnBytes[expected]))
            {
                return expected;
            }

            var chars = Chars(ref reader);
            if (columnByChars.TryGetValue(chars, out var index))
            {
                return index;
            }

            index = Columns.Count;
            if (index >= MaxColumns)
            {
                return -1;
            }

            var name = new string(chars);
            Columns.Add(name);
            columnBytes.Add(Encoding.UTF8.GetBytes(name));
            ColumnIndex.Add(name, index);
            if (index >= columnSeenIn.Length)
            {
                Array.Resize(ref columnSeenIn, columnSeenIn.Length * 2);
            }

            return index;
        }

        /// <summary>Appends the text of the string the reader is on.</summary>
        private void Text(ref Utf8JsonReader reader)
        {
            if (!reader.ValueIsEscaped)
            {
                reader.ValueSpan.CopyTo(Texts.Room(reader.ValueSpan.Length));
                Texts.Advance(reader.ValueSpan.Length);
                return;
            }

            var chars = Chars(ref reader);
            Texts.Advance(Encoding.UTF8.GetBytes(chars, Texts.Room(Encoding.UTF8.GetMaxByteCount(chars.Length))));
        }

        /// <summary>The text the reader is on, unescaped into the scratch buffer (half a surrogate pair throws).</summary>
        private ReadOnlySpan<char> Chars(ref Utf8JsonReader reader)
        {
            var needed = reader.ValueSpan.Length;
            if (needed > scratch.Length)
            {
                scratch = new char[Math.Max(needed, scratch.Length * 2)];
            }

            return scratch.AsSpan(0, reader.CopyString(scratch));
        }
    }
}
