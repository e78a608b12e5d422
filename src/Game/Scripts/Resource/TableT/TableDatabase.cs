// Reads configuration tables by name, parses them into row objects keyed by their first column and caches them
// by name, so each table is read and parsed once per process. A broken table is logged and gives no table; it
// never throws out of Load.
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fray.Engine.Device;
using Fray.Engine.Diagnostics;

namespace Fray;

public static class TableDatabase
{
    public const char FieldDelimiter = '\t';
    public const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    public const int MainKey = 0;

    /// <summary>The table cache by table name; the cache does not look at the row type.</summary>
    public static readonly ConcurrentDictionary<string, Table> HashTables = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives the decoded text of a table file by its path ("Tables/" + name + ".tab"), or "" when it is missing.
    /// The resource loader points this at its text archive; by default loose files under content/ are read.
    /// </summary>
    public static Func<string, string> TextLoader { get; set; } = LooseFileText;

    static readonly JsonSerializerOptions JsonCellOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>One header column: the field it fills (or none) and how that field's cell is read.</summary>
    internal readonly struct FieldInfoEx(FieldInfo? field, int typeJsonMarks, int fieldJsonMarks)
    {
        public readonly FieldInfo? Field = field;
        public readonly int TypeJsonMarks = typeJsonMarks;
        public readonly int FieldJsonMarks = fieldJsonMarks;
        /// <summary>The numeric check of a column that can hold floats or doubles (not of a JSON column).</summary>
        public readonly CellRule? Rule = field is null || fieldJsonMarks > 0 || typeJsonMarks > 0 || !HoldsReals(field.FieldType) ? null : CellRule.For(field);
    }

    // Whether a column's value can carry a float or double: itself, as elements, or in a record's fields.
    static bool HoldsReals(Type type, int depth = 0)
    {
        if (type == typeof(float) || type == typeof(double)) return true;
        if (depth > 4 || type.IsPrimitive || type.IsEnum || type == typeof(string)) return false;
        if (type.IsArray) return HoldsReals(type.GetElementType()!, depth + 1);
        if (type.IsGenericType && typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
            return type.GetGenericArguments().Any(a => HoldsReals(a, depth + 1));
        if (typeof(JsonNode).IsAssignableFrom(type) || type == typeof(JsonElement)) return false;
        return type.GetFields(FieldFlags).Any(f => f.FieldType != type && HoldsReals(f.FieldType, depth + 1));
    }

    public static TableT<T>? Load<T>(string tableName, List<string>? errors = null) where T : class
    {
        var table = Load(typeof(T), tableName, errors);
        if (table is null)
        {
            Log.Error("配置表不存在:" + tableName);
            return null;
        }
        // The cache is keyed by name only; a table cached as another row class would fail every cast later.
        if (!typeof(T).IsAssignableFrom(table.type))
        {
            Log.Error("Table " + tableName + " is cached as " + table.type.Name + ", not as " + typeof(T).Name);
            return null;
        }
        return new TableT<T>(table);
    }

    public static Table? Load(Type type, string tableName, List<string>? errors = null)
    {
        if (HashTables.TryGetValue(tableName, out var cached)) return cached;
        try
        {
            var text = LoadTableString(tableName);
            if (text.Length == 0) return null;
            var table = LoadByString(type, text, tableName, "", errors);
            if (table is null) return null;
            HashTables[tableName] = table;
            return table;
        }
        catch (Exception e)
        {
            Log.Error("GetTextResource Exception failed: " + tableName + " error: " + e.Message);
            return null;
        }
    }

    public static string LoadTableString(string tableName)
    {
        var path = "Tables/" + tableName + ".tab";
        var text = TextLoader(path) ?? "";
        if (text.Length == 0) Log.Error("GetTextResource failed:" + path);
        return text;
    }

    public static void UnLoad(string tableName) => HashTables.TryRemove(tableName, out _);

    /// <summary>Drops the table so its next load reads it again; the text itself is not used.</summary>
    public static void SetHotTableText(string tableName, string text) => UnLoad(tableName);

    public static void ClearCache() => HashTables.Clear();

    public static void UnLoadAll()
    {
        HashTables.Clear();
        TableJson.ClearCache();
    }

    /// <summary>Parses a table text into rows of <paramref name="type"/>; null when it has no header or no key column.</summary>
    public static Table? LoadByString(Type type, string text, string tableName, string md5, List<string>? errors)
    {
        var lines = new LineReader(text);

        // Header: the first line that is not a comment, which must be followed by a line end.
        string header;
        bool ended;
        do
        {
            if (!lines.Next(out var at, out var length, out ended)) return null;
            header = text.Substring(at, length);
        } while (header.StartsWith('#'));
        if (header.Length == 0 || !ended) return null;

        var names = header.Split(FieldDelimiter);
        var columns = new FieldInfoEx[names.Length];
        var setters = new CellSetter?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var field = type.GetField(ColumnName(names[i]), FieldFlags);
            if (field is null) continue;
            columns[i] = new FieldInfoEx(field, field.FieldType.GetCustomAttributes(typeof(JsonObjectAttribute), true).Length,
                field.GetCustomAttributes(typeof(JsonObjectAttribute), true).Length);
            if (!IsJsonCell(columns[i])) setters[i] = CellSetter.For(field);
        }
        var keyField = columns[MainKey].Field;
        if (keyField is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} mainkey 不存在!!!", tableName));
            return null;
        }

        // Data lines: empty lines, comments and lines whose key cell is empty are skipped.
        var rowLines = new List<Range>();
        while (lines.Next(out var at, out var length, out _))
        {
            if (length == 0 || text[at] == '#' || text[at] == FieldDelimiter) continue;
            rowLines.Add(new Range(at, at + length));
        }

        // A big table's digest is worked out beside its rows rather than after them.
        var digest = string.IsNullOrEmpty(md5) && rowLines.Count >= ParallelRows ? Task.Run(() => Md5Lower(text)) : null;
        var reader = new RowReader(type, columns, setters, tableName);
        var rows = new object[rowLines.Count];
        var log = new CellLog(errors);
        ReadRows(reader, text, rowLines, rows, log);

        var table = new Table(type);
        for (var r = 0; r < rows.Length; r++)
        {
            log.Replay(r);
            var key = keyField.GetValue(rows[r]);
            if (key is null)
            {
                // Nothing can be stored under no key; the row is dropped rather than the whole table.
                Log.Error("Table Key is empty! {\"tableName\": " + tableName + ",  \"line\": " + text[rowLines[r]]);
                continue;
            }
            if (table.ContainsKey(key))
                Log.Error("Table Key is not the only! {\"tableName\": " + tableName + ",  \"key\": "
                    + Convert.ToString(key, CultureInfo.InvariantCulture));
            table.SetSection(key, rows[r]);
        }

        table.type = type;
        table.md5 = !string.IsNullOrEmpty(md5) ? md5 : digest?.GetAwaiter().GetResult() ?? Md5Lower(text);
        return table;
    }

    /// <summary>Below this many data lines a table is read on the caller's thread alone.</summary>
    const int ParallelRows = 2048;

    /// <summary>One row object from one data line, cells in column order.</summary>
    sealed class RowReader(Type type, FieldInfoEx[] columns, CellSetter?[] setters, string tableName)
    {
        public object Read(ReadOnlySpan<char> line, CellLog log)
        {
            var row = Activator.CreateInstance(type, nonPublic: true)!;
            var rest = line;
            for (var i = 0; i < columns.Length; i++)
            {
                var tab = rest.IndexOf(FieldDelimiter);
                var raw = tab < 0 ? rest : rest[..tab];
                if (columns[i].Field is not null) ReadCell(row, columns[i], setters[i], raw, log);
                if (tab < 0) break;   // cells beyond the header's columns are ignored
                rest = rest[(tab + 1)..];
            }
            return row;
        }

        void ReadCell(object row, in FieldInfoEx column, CellSetter? setter, ReadOnlySpan<char> raw, CellLog log)
        {
            var cell = raw.Trim('"');
            if (cell.IsEmpty) return;
            if (setter is not null && cell.IndexOf('\\') < 0)
            {
                var result = setter.Set(row, cell);
                if (result == CellResult.Failed) log.CellError(tableName, column, cell.ToString());
                if (result == CellResult.Replaced) log.NumberError(tableName, column, cell.ToString(), setter.Rule!, CellSetter.Refused);
                if (result != CellResult.General) return;
            }
            var text = cell.ToString().Replace("\\n", "\n").Replace("\\t", "\t");
            // Whatever the general reading made of a numeric cell (a list with "NaN" in it, a record's float field)
            // is held to the same rule as the plain cells; a cell that did not convert is reported already.
            if (!SetField(row, column, text, tableName, log)) return;
            if (column.Rule is not { } rule || column.Field!.GetValue(row) is not { } value) return;
            if (value is float or double)
            {
                var real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (rule.Accepts(real)) return;
                column.Field.SetValue(row, value is float ? (object)(float)rule.Neutral : rule.Neutral);
                log.NumberError(tableName, column, text, rule, real);
            }
            else if (rule.Sweep(value, out var refused))
            {
                if (column.Field.FieldType.IsValueType) column.Field.SetValue(row, value);
                log.NumberError(tableName, column, text, rule, refused);
            }
        }
    }

    // Rows are read first and keyed after. Big tables are read in contiguous slices on worker threads; what the
    // rows log is kept per line and written by the caller in line order, interleaved with the key messages, so the
    // log and the error list read the same however the rows were read.
    static void ReadRows(RowReader reader, string text, List<Range> lines, object[] rows, CellLog log)
    {
        var slices = lines.Count < ParallelRows ? 1 : Math.Clamp(lines.Count / (ParallelRows / 2), 2, Environment.ProcessorCount * 2);
        var kept = new CellLog[slices];
        var failures = new (int Line, Exception? Error)[slices];
        void Slice(int s)
        {
            var sliceLog = kept[s] = new CellLog(null);
            var end = (int)((long)lines.Count * (s + 1) / slices);
            for (var r = (int)((long)lines.Count * s / slices); r < end; r++)
            {
                sliceLog.Line = r;
                try
                {
                    rows[r] = reader.Read(text.AsSpan()[lines[r]], sliceLog);
                }
                catch (Exception e)
                {
                    failures[s] = (r, e);
                    return;
                }
            }
        }
        if (slices == 1) Slice(0);
        else Parallel.For(0, slices, Slice);

        log.Adopt(kept);
        // The first failing line aborts the table, after what the lines before it logged.
        foreach (var (line, error) in failures)
        {
            if (error is null) continue;
            log.Replay(line);
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        }
    }

    /// <summary>Cell messages kept per line while rows are read, then written in line order with the caller's error list.</summary>
    sealed class CellLog(List<string>? errors)
    {
        const int MaxLoggedCell = 200;
        readonly List<(int Line, bool Error, string Message)> _kept = [];
        int _next;

        /// <summary>The line being read; set by the reader of a slice.</summary>
        public int Line;

        public void Info(string message) => _kept.Add((Line, false, message));

        // The value is cut (a broken cell can hold megabytes) and the cell named, so the line can be found.
        public void CellError(string tableName, in FieldInfoEx column, string text) =>
            _kept.Add((Line, true, tableName + ".tab 配置错误, Value与定义的类型不匹配: " + LimitedLogSink.Cap(text, MaxLoggedCell)
                + " (row " + (Line + 1).ToString(CultureInfo.InvariantCulture) + ", column " + column.Field?.Name + ")"));

        // A number its column cannot mean: logged once, here, with what the row holds instead.
        public void NumberError(string tableName, in FieldInfoEx column, string text, CellRule rule, double refused) =>
            _kept.Add((Line, true, tableName + ".tab bad number " + LimitedLogSink.Cap(text, MaxLoggedCell) + " (row "
                + (Line + 1).ToString(CultureInfo.InvariantCulture) + ", column " + column.Field?.Name + "): "
                + CellRule.Text(refused) + " is " + rule.Why(refused) + ", " + CellRule.Text(rule.Neutral) + " is used"));

        /// <summary>Takes over the messages of the slices, which cover the lines in order.</summary>
        public void Adopt(CellLog[] slices)
        {
            foreach (var slice in slices) _kept.AddRange(slice._kept);
        }

        /// <summary>Writes the messages of every line up to and including <paramref name="line"/>.</summary>
        public void Replay(int line)
        {
            for (; _next < _kept.Count && _kept[_next].Line <= line; _next++)
            {
                var (_, error, message) = _kept[_next];
                if (!error)
                {
                    Log.Info(message);
                    continue;
                }
                Log.Error(message);
                errors?.Add(message);
            }
        }
    }

    static bool IsJsonCell(in FieldInfoEx column)
    {
        var fieldType = column.Field!.FieldType;
        return typeof(JsonNode).IsAssignableFrom(fieldType) || fieldType == typeof(JsonElement) || column.TypeJsonMarks > 0 || column.FieldJsonMarks > 0;
    }

    // The digest of the UTF-8 bytes, encoded in pieces so a big table needs no second copy of its text.
    static string Md5Lower(string text)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var encoder = Encoding.UTF8.GetEncoder();
        Span<byte> buffer = stackalloc byte[16 * 1024];
        var chars = text.AsSpan();
        while (true)
        {
            encoder.Convert(chars, buffer, flush: true, out var used, out var written, out var completed);
            md5.AppendData(buffer[..written]);
            chars = chars[used..];
            if (completed) break;
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>A header name without its "sz_", "js_" or "b_" prefix (one only) and its "__s" suffix.</summary>
    internal static string ColumnName(string name)
    {
        if (name.StartsWith("sz_", StringComparison.Ordinal) || name.StartsWith("js_", StringComparison.Ordinal)) name = name[3..];
        else if (name.StartsWith("b_", StringComparison.Ordinal)) name = name[2..];
        if (name.EndsWith("__s", StringComparison.Ordinal)) name = name[..^3];
        return name;
    }

    // False when the cell did not convert (and was reported).
    static bool SetField(object row, in FieldInfoEx column, string text, string tableName, CellLog log)
    {
        var field = column.Field!;
        var fieldType = field.FieldType;
        if (IsJsonCell(column))
        {
            try
            {
                object? value;
                if (fieldType == typeof(JsonElement))
                {
                    using var doc = JsonDocument.Parse(text);
                    value = doc.RootElement.Clone();
                }
                else if (typeof(JsonNode).IsAssignableFrom(fieldType))
                {
                    value = JsonNode.Parse(text);
                    if (value is not null && !fieldType.IsInstanceOfType(value))
                        throw new JsonException("expected " + fieldType.Name);
                }
                else
                    value = JsonSerializer.Deserialize(text, fieldType, JsonCellOptions);
                field.SetValue(row, value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                log.Info("error json format: " + row + " " + field + " " + text);
            }
            return true;
        }

        if (fieldType.IsArray || typeof(System.Collections.IList).IsAssignableFrom(fieldType))
        {
            if (FirstNonWhite(text) != '[') text = "[" + text + "]";
        }
        else if ((fieldType.IsClass && fieldType != typeof(string)) || (fieldType.IsValueType && !fieldType.IsPrimitive && !fieldType.IsEnum))
        {
            if (FirstNonWhite(text) != '{') text = "{" + text + "}";
        }

        if (Formatter.AssignObject(row, field, text)) return true;
        log.CellError(tableName, column, text);
        return false;
    }

    static char FirstNonWhite(string text)
    {
        foreach (var c in text)
            if (!char.IsWhiteSpace(c)) return c;
        return '\0';
    }

    /// <summary>
    /// A table text for the script UI: comment and empty lines dropped, every line cut to the header's columns
    /// (each cell followed by a tab), CR LF line ends; with <paramref name="remove__s"/> the "__s" and "s__"
    /// columns are left out too.
    /// </summary>
    public static string RemoveComment(string text, bool remove__s = false)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var sb = new StringBuilder(text.Length);
        string[]? columns = null;
        foreach (var line in text.Split("\r\n"))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split(FieldDelimiter);
            columns ??= cells;
            if (cells.Length != columns.Length)
                Log.Error("wrong line:" + line + " " + cells.Length.ToString(CultureInfo.InvariantCulture) + "!="
                    + columns.Length.ToString(CultureInfo.InvariantCulture));
            for (var j = 0; j < columns.Length; j++)
            {
                var name = columns[j];
                if (name.Length == 0) continue;
                if (remove__s && (name.EndsWith("__s", StringComparison.Ordinal) || name.EndsWith("s__", StringComparison.Ordinal))) continue;
                if (j < cells.Length) sb.Append(cells[j]);
                sb.Append(FieldDelimiter);
            }
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 uppercase hexadecimal digits.</summary>
    public static string CalcMD5CRC(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Cuts a table text into lines: a line ends at the next CR LF when the rest of the text holds one, otherwise
    /// at the next LF. The next CR LF is remembered, so an LF file is not searched again for every line.
    /// </summary>
    internal struct LineReader(string text)
    {
        int _pos;
        int _nextCrLf = -2;   // -2: not searched yet; -1: none in the rest of the text

        /// <summary>The next line as a range of the text and whether a line end followed it; false at the end.</summary>
        public bool Next(out int start, out int length, out bool ended)
        {
            start = _pos;
            if (_pos >= text.Length)
            {
                length = 0;
                ended = false;
                return false;
            }
            if (_nextCrLf == -2 || (_nextCrLf >= 0 && _nextCrLf < _pos))
                _nextCrLf = text.IndexOf("\r\n", _pos, StringComparison.Ordinal);
            int end, next;
            if (_nextCrLf >= 0)
            {
                end = _nextCrLf;
                next = end + 2;
            }
            else
            {
                end = text.IndexOf('\n', _pos);
                next = end + 1;
            }
            ended = end >= 0;
            if (!ended)
            {
                end = text.Length;
                next = text.Length;
            }
            length = end - _pos;
            _pos = next;
            return true;
        }
    }

    // Loose files under the content folder, found by walking up from the data folder. Table names come from
    // data and scripts, so a path that climbs out of the content folder is refused.
    static string? _contentRoot;

    /// <summary>The folder that loose table files are read from; found on first use unless set.</summary>
    internal static string? ContentRoot
    {
        get => _contentRoot ??= FindContentRoot();
        set => _contentRoot = value is null ? null : Path.GetFullPath(value).TrimEnd(Path.DirectorySeparatorChar);
    }

    internal static string LooseFileText(string path)
    {
        try
        {
            var root = ContentRoot;
            if (root is null || Path.IsPathRooted(path)) return "";
            var full = Path.GetFullPath(Path.Combine(root, path));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return "";
            return File.ReadAllText(full, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "";
        }
    }

    static string? FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppFolders.DataPath); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return Path.GetFullPath(candidate).TrimEnd(Path.DirectorySeparatorChar);
        }
        return null;
    }
}
