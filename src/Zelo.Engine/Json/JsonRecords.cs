using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Zelo.Engine;

/// <summary>A JSON text that does not fit the record: names the member path and where in the text.</summary>
public sealed class JsonRecordException : FormatException
{
    /// <summary>The member path, such as "products[2].price"; empty for the top level.</summary>
    public string member { get; }
    /// <summary>1-based line and column of the offending token; 0 when writing.</summary>
    public int line { get; }
    public int column { get; }

    internal JsonRecordException(string message, string member, int line, int column, Exception? inner = null)
        : base(message, inner)
    {
        this.member = member;
        this.line = line;
        this.column = column;
    }
}

/// <summary>
/// Records as JSON: public instance fields in declaration order, compact, every member written
/// (unset strings as "", unset lists as []); untyped members are skipped both ways. Reading
/// matches names exactly, ignores unknown members, and leaves absent ones at their defaults
/// (strings "", lists empty, nested records fresh), so decoded records carry no nulls.
/// </summary>
public static class JsonRecords
{
    private const int MaxDepth = 64;

    public static string ToJson(object? obj)
    {
        if (obj is null) return "{}";
        var sb = new StringBuilder(256);
        var kind = Kinds.Of(obj.GetType());
        if (kind.tag != Tag.Record) throw new JsonRecordException($"{obj.GetType().Name} is not a record", "", 0, 0);
        WriteValue(new Writer(sb), kind, obj, 0);
        return sb.ToString();
    }

    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var kind = Kinds.Of(type);
        if (kind.tag != Tag.Record) throw new JsonRecordException($"{type.Name} is not a record", "", 0, 0);
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        var r = new Reader(bytes);
        return r.ReadTop(kind);
    }

    /// <summary>Fills an existing record from the text; members absent from it keep their values.</summary>
    public static void FromJsonOverwrite(string text, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var kind = Kinds.Of(target.GetType());
        if (kind.tag != Tag.Record || target.GetType().IsValueType)
            throw new JsonRecordException($"{target.GetType().Name} is not a record class", "", 0, 0);
        var r = new Reader(Encoding.UTF8.GetBytes(text ?? ""));
        r.ReadTopInto(kind, target);
    }

    // ---- Type model --------------------------------------------------------------------

    internal enum Tag { String, Int, Long, Float, Double, Bool, Enum, List, Array, Record }

    internal sealed class Kind
    {
        public Tag tag;
        public Type type = null!;
        public Kind? element;
        public Member[] members = [];
        public Dictionary<string, Member> byName = new(StringComparer.Ordinal);
    }

    internal sealed class Member(FieldInfo field, Kind kind)
    {
        public readonly FieldInfo field = field;
        public readonly Kind kind = kind;
        public readonly string name = field.Name;
    }

    private static class Kinds
    {
        private static readonly ConcurrentDictionary<Type, Kind> Cache = new();
        private static readonly object BuildLock = new();

        /// <summary>The kind of a type, or null when it has no fixed type (object) and is skipped.</summary>
        public static Kind Of(Type t) => TryOf(t) ?? throw new JsonRecordException($"{t.Name} has no fixed type", "", 0, 0);

        public static Kind? TryOf(Type t)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            lock (BuildLock)
            {
                var building = new Dictionary<Type, Kind>();
                var made = Build(t, building, "");
                // Only publish once the whole graph is complete (records may refer to each other).
                foreach (var (bt, bk) in building) Cache.TryAdd(bt, bk);
                return made;
            }
        }

        private static Kind? Build(Type t, Dictionary<Type, Kind> building, string path)
        {
            if (Cache.TryGetValue(t, out var cached)) return cached;
            if (building.TryGetValue(t, out var partial)) return partial;
            if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer) return null;
            Kind k;
            if (t == typeof(string)) k = new Kind { tag = Tag.String };
            else if (t == typeof(int)) k = new Kind { tag = Tag.Int };
            else if (t == typeof(long)) k = new Kind { tag = Tag.Long };
            else if (t == typeof(float)) k = new Kind { tag = Tag.Float };
            else if (t == typeof(double)) k = new Kind { tag = Tag.Double };
            else if (t == typeof(bool)) k = new Kind { tag = Tag.Bool };
            else if (t.IsEnum) k = new Kind { tag = Tag.Enum };
            else if (t.IsArray && t.GetArrayRank() == 1)
            {
                var e = Build(t.GetElementType()!, building, path + "[]");
                if (e is null) return null;
                k = new Kind { tag = Tag.Array, element = e };
            }
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var e = Build(t.GetGenericArguments()[0], building, path + "[]");
                if (e is null) return null;
                k = new Kind { tag = Tag.List, element = e };
            }
            else if (IsRecordType(t))
            {
                k = new Kind { tag = Tag.Record, type = t };
                building[t] = k;
                var members = new List<Member>();
                foreach (var f in RecordFields(t))
                {
                    var mk = Build(f.FieldType, building, path.Length == 0 ? f.Name : path + "." + f.Name);
                    if (mk is null) continue;
                    var m = new Member(f, mk);
                    members.Add(m);
                    k.byName[m.name] = m;
                }
                k.members = members.ToArray();
                // Data held in properties would be dropped without a word: say so instead.
                if (k.members.Length == 0 && t.GetProperties(BindingFlags.Instance | BindingFlags.Public).Any(pr => pr.CanRead && pr.GetIndexParameters().Length == 0))
                    throw new JsonRecordException($"{t.Name} keeps its data in properties; JSON records are made of public fields", path, 0, 0);
                return k;
            }
            else if (path.Length == 0)
                throw new JsonRecordException($"{t.Name} is not a record (a class with public fields and a constructor without arguments)", "", 0, 0);
            else
                throw new JsonRecordException($"member '{path}' has type {t.Name}, which JSON records do not support", path, 0, 0);
            k.type = t;
            building[t] = k;
            return k;
        }

        private static bool IsRecordType(Type t) =>
            !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition &&
            (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null) &&
            !typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(decimal);

        /// <summary>Public writable instance fields, base class first, each class in declaration order.</summary>
        private static IEnumerable<FieldInfo> RecordFields(Type t)
        {
            var chain = new Stack<Type>();
            for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Push(c);
            foreach (var c in chain)
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                             .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false))
                             .OrderBy(f => f.MetadataToken))
                    yield return f;
        }
    }

    private static object NewRecord(Kind k) => Activator.CreateInstance(k.type, nonPublic: true)!;

    /// <summary>The value an absent or null member gets: strings "", lists empty, records fresh.</summary>
    private static object? EmptyValue(Kind k, int depth) => k.tag switch
    {
        Tag.String => "",
        Tag.List => Activator.CreateInstance(k.type),
        Tag.Array => Array.CreateInstance(k.element!.type, 0),
        Tag.Record => Filled(NewRecord(k), k, depth + 1),
        _ => Activator.CreateInstance(k.type),
    };

    /// <summary>Replaces nulls left by the constructor with empty values.</summary>
    private static object Filled(object rec, Kind k, int depth)
    {
        foreach (var m in k.members)
        {
            if (m.field.FieldType.IsValueType && m.kind.tag != Tag.Record) continue;
            var v = m.field.GetValue(rec);
            if (v is null)
            {
                // A record type that contains itself stays null there rather than recursing for good.
                if (m.kind.tag == Tag.Record && (m.kind == k || depth >= 8)) continue;
                m.field.SetValue(rec, EmptyValue(m.kind, depth));
            }
            else if (m.kind.tag == Tag.Record && m.field.FieldType.IsValueType)
                m.field.SetValue(rec, Filled(v, m.kind, depth + 1));
        }
        return rec;
    }

    // ---- Writing -----------------------------------------------------------------------

    private sealed class Writer(StringBuilder sb)
    {
        public readonly StringBuilder sb = sb;
        /// <summary>Records being written, outermost first.</summary>
        public readonly List<Kind> open = new();
        /// <summary>Where the writer is: member names and list indexes; turned into text only for an error.</summary>
        public readonly List<(string? name, int index)> at = new();

        public JsonRecordException Fail(string what)
        {
            var path = PathText(at);
            return new JsonRecordException($"member '{path}' {what}", path, 0, 0);
        }
    }

    private static string PathText(List<(string? name, int index)> at)
    {
        var b = new StringBuilder();
        foreach (var (name, index) in at)
        {
            if (name is null) b.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            else
            {
                if (b.Length > 0) b.Append('.');
                b.Append(name);
            }
        }
        return b.ToString();
    }

    private static void WriteValue(Writer w, Kind k, object? v, int depth)
    {
        var sb = w.sb;
        if (depth > MaxDepth) throw w.Fail($"nests deeper than {MaxDepth} levels (a reference cycle?)");
        switch (k.tag)
        {
            case Tag.String: WriteString(sb, (string?)v ?? ""); break;
            case Tag.Int: sb.Append((int)v!); break;
            case Tag.Long: sb.Append((long)v!); break;
            case Tag.Enum: sb.Append(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            case Tag.Bool: sb.Append((bool)v! ? "true" : "false"); break;
            case Tag.Float:
            {
                float f = (float)v!;
                if (!float.IsFinite(f)) throw w.Fail($"is {f}, which JSON cannot hold");
                sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
                break;
            }
            case Tag.Double:
            {
                double d = (double)v!;
                if (!double.IsFinite(d)) throw w.Fail($"is {d}, which JSON cannot hold");
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            }
            case Tag.List:
            case Tag.Array:
            {
                sb.Append('[');
                if (v is IList list)
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        w.at.Add((null, i));
                        WriteValue(w, k.element!, list[i], depth + 1);
                        w.at.RemoveAt(w.at.Count - 1);
                    }
                sb.Append(']');
                break;
            }
            case Tag.Record:
            {
                if (v is null)
                {
                    // An unset nested record is written as its type's empty record, except
                    // inside a record of its own type, where that would never end.
                    if (w.open.Contains(k)) { sb.Append("null"); break; }
                    v = NewRecord(k);
                }
                w.open.Add(k);
                sb.Append('{');
                bool first = true;
                foreach (var m in k.members)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, m.name);
                    sb.Append(':');
                    w.at.Add((m.name, -1));
                    WriteValue(w, m.kind, m.field.GetValue(v), depth + 1);
                    w.at.RemoveAt(w.at.Count - 1);
                }
                sb.Append('}');
                w.open.RemoveAt(w.open.Count - 1);
                break;
            }
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- Reading -----------------------------------------------------------------------

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _bytes;
        private Utf8JsonReader _r;
        private readonly List<(string? name, int index)> _at = new();

        public Reader(byte[] bytes)
        {
            _bytes = bytes;
            _r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth });
        }

        public object ReadTop(Kind k)
        {
            var rec = NewRecord(k);
            rec = ReadTopCore(k, rec);
            return Filled(rec, k, 0);
        }

        public void ReadTopInto(Kind k, object target) => ReadTopCore(k, target);

        private object ReadTopCore(Kind k, object rec)
        {
            Next();
            if (_r.TokenType != JsonTokenType.StartObject)
                throw Fail($"expected a JSON object for {k.type.Name}, found {Describe()}");
            rec = ReadMembers(k, rec, 0);
            try
            {
                if (_r.Read()) throw Fail($"unexpected {Describe()} after the end of the object");
            }
            catch (JsonException e) { throw Wrap(e); }
            return rec;
        }

        private void Next()
        {
            try
            {
                if (!_r.Read()) throw Fail("unexpected end of the text");
            }
            catch (JsonException e) { throw Wrap(e); }
        }

        /// <summary>Reads the members of an object whose start token is current; returns the record (boxed structs change).</summary>
        private object ReadMembers(Kind k, object rec, int depth)
        {
            while (true)
            {
                Next();
                if (_r.TokenType == JsonTokenType.EndObject) return rec;
                string name;
                // A member name may hold a broken surrogate escape, as a string value may.
                try { name = _r.GetString()!; }
                catch (InvalidOperationException e) { throw Fail(e.Message); }
                _at.Add((name, -1));
                Next();
                if (k.byName.TryGetValue(name, out var m))
                {
                    var v = ReadValue(m.kind, depth + 1);
                    m.field.SetValue(rec, v);
                }
                else Skip();
                _at.RemoveAt(_at.Count - 1);
            }
        }

        private void Skip()
        {
            try { _r.Skip(); }
            catch (JsonException e) { throw Wrap(e); }
            catch (InvalidOperationException e) { throw Fail(e.Message); }
        }

        private object? ReadValue(Kind k, int depth, bool element = false)
        {
            var t = _r.TokenType;
            // null reads as the empty value; a record member is filled in by its parent's pass.
            if (t == JsonTokenType.Null) return k.tag == Tag.Record && !element ? null : EmptyValue(k, depth);
            switch (k.tag)
            {
                case Tag.String:
                    if (t == JsonTokenType.String) return Str();
                    // A number keeps its text as written.
                    if (t == JsonTokenType.Number) return Encoding.UTF8.GetString(_r.ValueSpan);
                    throw Mismatch("a string");
                case Tag.Int:
                {
                    if (t == JsonTokenType.Number)
                    {
                        if (_r.TryGetInt32(out int i)) return i;
                        throw Fail($"{Raw()} is not a 32-bit integer");
                    }
                    if (t == JsonTokenType.String)
                    {
                        var s = Str();
                        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
                        throw Fail($"\"{s}\" is not a 32-bit integer");
                    }
                    throw Mismatch("an integer");
                }
                case Tag.Long:
                case Tag.Enum:
                {
                    long l;
                    if (t == JsonTokenType.Number)
                    {
                        if (!_r.TryGetInt64(out l)) throw Fail($"{Raw()} is not a 64-bit integer");
                    }
                    else if (t == JsonTokenType.String)
                    {
                        var s = Str();
                        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out l))
                            throw Fail($"\"{s}\" is not an integer");
                    }
                    else throw Mismatch("an integer");
                    if (k.tag == Tag.Long) return l;
                    try { return Enum.ToObject(k.type, Convert.ChangeType(l, Enum.GetUnderlyingType(k.type), CultureInfo.InvariantCulture)); }
                    catch (OverflowException) { throw Fail($"{l} is out of range for {k.type.Name}"); }
                }
                case Tag.Float:
                case Tag.Double:
                {
                    string text;
                    if (t == JsonTokenType.Number) text = Raw();
                    else if (t == JsonTokenType.String) text = Str();
                    else throw Mismatch("a number");
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                        throw Fail($"\"{text}\" is not a number");
                    if (k.tag == Tag.Double) return d;
                    float f = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    if (!float.IsFinite(f)) throw Fail($"{text} is out of range for a float");
                    return f;
                }
                case Tag.Bool:
                    if (t == JsonTokenType.True) return true;
                    if (t == JsonTokenType.False) return false;
                    throw Mismatch("true or false");
                case Tag.List:
                case Tag.Array:
                {
                    if (t != JsonTokenType.StartArray) throw Mismatch("an array");
                    var list = k.tag == Tag.List ? (IList)Activator.CreateInstance(k.type)! : new List<object?>();
                    for (int i = 0; ; i++)
                    {
                        _at.Add((null, i));
                        Next();
                        if (_r.TokenType == JsonTokenType.EndArray) { _at.RemoveAt(_at.Count - 1); break; }
                        list.Add(ReadValue(k.element!, depth + 1, element: true));
                        _at.RemoveAt(_at.Count - 1);
                    }
                    if (k.tag == Tag.List) return list;
                    var arr = Array.CreateInstance(k.element!.type, list.Count);
                    for (int j = 0; j < list.Count; j++) arr.SetValue(list[j], j);
                    return arr;
                }
                case Tag.Record:
                {
                    if (t != JsonTokenType.StartObject) throw Mismatch($"an object ({k.type.Name})");
                    var rec = ReadMembers(k, NewRecord(k), depth);
                    return Filled(rec, k, depth);
                }
            }
            throw Fail("unsupported member");
        }

        private string Str()
        {
            try { return _r.GetString()!; }
            catch (InvalidOperationException e) { throw Fail(e.Message); }
        }

        private string Raw() => Encoding.UTF8.GetString(_r.ValueSpan);

        private string Describe() => _r.TokenType switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "a string",
            JsonTokenType.Number => "the number " + Raw(),
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            JsonTokenType.Null => "null",
            _ => _r.TokenType.ToString(),
        };

        private JsonRecordException Mismatch(string expected) => Fail($"expected {expected}, found {Describe()}");

        private JsonRecordException Fail(string what)
        {
            var path = PathText(_at);
            var (line, col) = Position(_r.TokenStartIndex);
            return new JsonRecordException(Message(path, what, line, col), path, line, col);
        }

        private JsonRecordException Wrap(JsonException e)
        {
            var path = PathText(_at);
            int line = (int)(e.LineNumber ?? 0) + 1;
            int col = (int)(e.BytePositionInLine ?? 0) + 1;
            // The reader's own message ends with its position; ours carries it already.
            var what = e.Message;
            int cut = what.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) what = what[..cut].TrimEnd();
            return new JsonRecordException(Message(path, "invalid JSON: " + what, line, col), path, line, col, e);
        }

        private static string Message(string path, string what, int line, int col) =>
            path.Length == 0 ? $"JSON decode failed at line {line}, column {col}: {what}"
                : $"JSON decode failed at member '{path}', line {line}, column {col}: {what}";

        private (int line, int col) Position(long offset)
        {
            int line = 1, col = 1;
            for (int i = 0; i < offset && i < _bytes.Length; i++)
            {
                byte b = _bytes[i];
                if (b == (byte)'\n') { line++; col = 1; }
                else if ((b & 0xC0) != 0x80) col++;
            }
            return (line, col);
        }
    }
}
