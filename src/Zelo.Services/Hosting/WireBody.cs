using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Zelo.Services.Hosting;

/// <summary>
/// Reads a request body into a wire record, or says in the client's terms what is wrong with it: the
/// member by its path ("filters[0].attribute_code") and the JSON it must be, never a .NET type.
/// A record that reads has every member set: no nulls, no strings past <see cref="MaxStringLength"/>.
/// </summary>
public static class WireBody
{
    /// <summary>Deepest nesting a request may have; the records go three levels deep.</summary>
    public const int MaxDepth = 16;
    /// <summary>Longest string member; names, codes and SKUs are far shorter.</summary>
    public const int MaxStringLength = 2048;

    public static (T? value, string problem) Parse<T>(string text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return (null, "The request body is empty; it must be a JSON object.");
        var bytes = Encoding.UTF8.GetBytes(text);
        if (Shape(bytes, MaxDepth) is { } bad) return (null, bad);
        T? value;
        try { value = JsonSerializer.Deserialize<T>(bytes, WireJson.Options); }
        catch (JsonException e) { return (null, Mismatch(typeof(T), e)); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return (null, "The request body does not fit this request.");
        }
        if (value is null) return (null, "The request body must be a JSON object.");
        return Check(value, "") is { } problem ? (null, problem) : (value, "");
    }

    private sealed class Frame
    {
        public bool array;
        public int index = -1;
        public string name = "";
    }

    /// <summary>When a body is nested deeper than maxDepth, the reason, naming the member it happens in; null otherwise.</summary>
    public static string? NestingProblem(string text, int maxDepth) =>
        Shape(Encoding.UTF8.GetBytes(text), maxDepth) is { } p && p.Contains(" is nested more than ", StringComparison.Ordinal) ? p : null;

    private static string? Shape(byte[] bytes, int maxDepth)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = maxDepth + 2, CommentHandling = JsonCommentHandling.Disallow });
        var frames = new List<Frame>();
        try
        {
            while (reader.Read())
            {
                var t = reader.TokenType;
                if (frames.Count == 0)
                {
                    if (t == JsonTokenType.StartArray) return "The request body must be a JSON object, not an array.";
                    if (t != JsonTokenType.StartObject) return "The request body must be a JSON object.";
                }
                if (t == JsonTokenType.PropertyName) { frames[^1].name = reader.GetString() ?? ""; continue; }
                if (t is JsonTokenType.EndObject or JsonTokenType.EndArray) { frames.RemoveAt(frames.Count - 1); continue; }
                if (frames.Count > 0 && frames[^1].array) frames[^1].index++;
                if (t is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    if (frames.Count >= maxDepth) return $"{PathOf(frames)} is nested more than {maxDepth} levels deep.";
                    frames.Add(new Frame { array = t == JsonTokenType.StartArray });
                }
            }
        }
        catch (JsonException e)
        {
            string at = frames.Count > 1 || frames.Count == 1 && frames[0].name.Length > 0 ? $" (in {PathOf(frames)})" : "";
            return $"The request body is not valid JSON{at}: {e.Message}";
        }
        return null;
    }

    // The member a reader is in: its names and indexes down to the last name, and one index after it.
    private static string PathOf(List<Frame> frames)
    {
        int last = frames.FindLastIndex(f => !f.array && f.name.Length > 0);
        var sb = new StringBuilder();
        for (int i = 0; i <= last + 1 && i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.array) sb.Append('[').Append(Math.Max(0, f.index).ToString(CultureInfo.InvariantCulture)).Append(']');
            else if (i <= last) sb.Append(sb.Length > 0 ? "." : "").Append(f.name);
        }
        return sb.Length > 0 ? sb.ToString() : "the body";
    }

    private static string Mismatch(Type root, JsonException e)
    {
        string path = MemberPath(e.Path);
        if (path.Length == 0) return "The request body must be a JSON object.";
        var type = TypeAt(root, path);
        return type is null ? $"{path} does not fit this request." : $"{path} must be {Kind(type)}.";
    }

    // "$.filters[0].attribute_code" → "filters[0].attribute_code"; quoted names ("$['a b']") keep their text.
    private static string MemberPath(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        var p = jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
        return p.Replace("['", ".", StringComparison.Ordinal).Replace("']", "", StringComparison.Ordinal).TrimStart('.');
    }

    private static Type? TypeAt(Type root, string path)
    {
        Type? t = root;
        foreach (var part in path.Split('.'))
        {
            string name = part;
            int indexes = 0;
            int b = name.IndexOf('[');
            if (b >= 0)
            {
                indexes = name.Count(c => c == '[');
                name = name[..b];
            }
            var field = t?.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field is null) return null;
            t = field.FieldType;
            for (int i = 0; i < indexes && t is not null; i++) t = ElementType(t);
        }
        return t;
    }

    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) ? t.GetGenericArguments()[0] : null;

    /// <summary>The JSON a member of this type must be, in a client's words.</summary>
    public static string Kind(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a string";
        if (t == typeof(int)) return "a whole number from -2147483648 to 2147483647";
        if (t == typeof(long)) return "a whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (ElementType(t) is { } e && t != typeof(string)) return $"an array of {Plural(Kind(e))}";
        return "an object";
    }

    private static string Plural(string kind) => kind switch
    {
        "a string" => "strings",
        "an object" => "objects",
        "true or false" => "true or false values",
        _ when kind.StartsWith("a whole number", StringComparison.Ordinal) => "whole numbers",
        "a number" => "numbers",
        _ => "values",
    };

    // Nulls where the record has a value, and overlong strings, anywhere in the record.
    private static string? Check(object value, string path)
    {
        foreach (var f in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(object)) continue; // untyped members are neither read nor written
            string at = path.Length == 0 ? f.Name : path + "." + f.Name;
            if (CheckValue(f.GetValue(value), f.FieldType, at) is { } problem) return problem;
        }
        return null;
    }

    private static string? CheckValue(object? v, Type type, string at)
    {
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) return null;
        if (v is null) return $"{at} must be {Kind(type)}, not null.";
        if (v is string s)
            return s.Length > MaxStringLength ? $"{at} is longer than {MaxStringLength.ToString(CultureInfo.InvariantCulture)} characters." : null;
        if (v is IEnumerable list && ElementType(type) is { } element)
        {
            int i = 0;
            foreach (var item in list)
            {
                if (CheckValue(item, element, $"{at}[{i.ToString(CultureInfo.InvariantCulture)}]") is { } problem) return problem;
                i++;
            }
            return null;
        }
        return type.Namespace?.StartsWith("Zelo.Services", StringComparison.Ordinal) == true ? Check(v, at) : null;
    }
}
