// A table file as one JSON object for the script UI: { key: { column: value, ... }, ... }. Written with a JSON
// writer in the invariant culture, so texts are escaped and the result always parses, whatever the cells hold.
using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Fray.Engine.Diagnostics;

namespace Fray;

public static partial class TableJson
{
    static readonly ConcurrentDictionary<string, JsonNode> hashTables = new(StringComparer.Ordinal);

    // Non-ASCII texts (Chinese, Arabic) are written as they are; the result is parsed, never put into HTML.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? LoadTable(string tableName)
    {
        if (hashTables.TryGetValue(tableName, out var cached)) return cached;
        try
        {
            var text = TableDatabase.LoadTableString(tableName);
            if (text.Length == 0)
            {
                Log.Error("TableJson LoadTableStr Error:" + tableName);
                return null;
            }
            var node = JsonNode.Parse(ToJson(text))!;
            hashTables[tableName] = node;
            return node;
        }
        catch (Exception e)
        {
            Log.Error("TableJson LoadTable Exception failed: " + tableName + " error: " + e.Message);
            return null;
        }
    }

    internal static void ClearCache() => hashTables.Clear();

    /// <summary>The JSON text of a table text; "{}" when it has no data lines.</summary>
    internal static string ToJson(string text)
    {
        var crlf = text.Split("\r\n");
        var lf = text.Split('\n');
        var lines = lf.Length > crlf.Length ? lf : crlf;

        string[]? header = null;
        // Later rows with the same key, and later columns with the same name, replace earlier ones in place,
        // as the typed loader does; a JSON object with repeated names would not parse.
        var rows = new OrderedDictionary<string, OrderedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            if (line.StartsWith('#')) continue;
            if (header is null)
            {
                header = line.Split(TableDatabase.FieldDelimiter);
                continue;
            }
            var cells = line.Split(TableDatabase.FieldDelimiter);
            if (cells[0].Length == 0) continue;
            OrderedDictionary<string, string>? members = null;
            string? key = null;
            var n = Math.Min(header.Length, cells.Length);
            for (var j = 0; j < n; j++)
            {
                if (header[j].Length == 0) continue;
                var cell = cells[j].Replace("\\n", "\n").Replace("\\t", "\t");
                key ??= cell;
                members ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
                members[header[j]] = cell;
            }
            if (key is not null) rows[key] = members!;
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, members) in rows)
            {
                writer.WriteStartObject(key);
                foreach (var (name, cell) in members)
                {
                    writer.WritePropertyName(name);
                    WriteCell(writer, cell);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteCell(Utf8JsonWriter writer, string cell)
    {
        if (double.TryParse(cell, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var number))
        {
            // A number as the cell writes it when that is a JSON number; otherwise its value (1,000 -> 1000).
            if (JsonNumber().IsMatch(cell)) { writer.WriteRawValue(cell, skipInputValidation: true); return; }
            if (double.IsFinite(number)) { writer.WriteNumberValue(number); return; }
        }
        if (cell.Length >= 2 && cell[0] == '{' && cell[^1] == '}')
        {
            writer.WriteStringValue(cell);
            return;
        }
        if (cell.Length >= 2 && cell[0] == '[' && cell[^1] == ']' && IsJson(cell))
        {
            writer.WriteRawValue(cell, skipInputValidation: true);
            return;
        }
        if (cell.Equals("true", StringComparison.OrdinalIgnoreCase)) { writer.WriteBooleanValue(true); return; }
        if (cell.Equals("false", StringComparison.OrdinalIgnoreCase)) { writer.WriteBooleanValue(false); return; }
        writer.WriteStringValue(cell);
    }

    static bool IsJson(string text)
    {
        try
        {
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    private static partial Regex JsonNumber();
}
