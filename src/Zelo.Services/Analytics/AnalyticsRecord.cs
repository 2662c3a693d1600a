/*
 * Defines the analytics record and the strict reading of its JSON form. The Members table drives
 * the work: from it come the name lookup, the reflected fields, the value array in wire order and,
 * in the SQL store, the columns and parameters. Parse collects checked values by their position in
 * that table, and FromValues copies them into a new record; Values does the reverse for storing. A
 * member therefore has to have the same name in the table and as a public field, and its kind has
 * to fit the field's type.
 */
using System.Globalization;
using System.Text.Json;

namespace Zelo.Services.Analytics;

/// <summary>The analytics record as the module posts it: 40 members in this order.</summary>
public sealed class AnalyticsRecord
{
    public bool isShapeClicked;
    public bool isSkuClicked;
    public bool isWhatsappClicked;
    public bool isScreenshotClicked;
    public bool isBackClicked;
    public bool isBuyNowClicked;
    public bool isDetailsClicked;
    public bool isDownloadClicked;
    public bool isFaceScanned;
    public string sessionStartTime = "";
    public string sessionEndTime = "";
    public string skuArExperienceEndTime = "";
    public string skuArExperienceStartTime = "";
    public string deviceType = "";
    public string faceContourType = "";
    public string geoLocation = "";
    public string mobileVendorModel = "";
    public string mobileVendorName = "";
    public string mobileVendorOsType = "";
    public string osType = "";
    public string osVersion = "";
    public string sessionId = "";
    public string skinColor = "";
    public string skuArCategory = "";
    public string skuId = "";
    public string skuStyle = "";
    public string skuShape = "";
    public string uuid = "";
    public int bandwidthConsumption;
    public int revisitorUserCount;
    public string organizationName = "";
    public string storeIdentifier = "";
    public string frameType = "";
    public string gender = "";
    public string glasstype = "";
    public string frameColor = "";
    public string templeColor = "";
    public string lensType = "";
    public string lensColor = "";
    public string bridgeMaterial = "";

    /// <summary>
    /// The T and Z are quoted literals and there are no fractions, so one time has one spelling: 20
    /// characters.
    /// </summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
    /// <summary>Longest text a member may hold; device and system texts are the longest real ones.</summary>
    public const int MaxText = 256;

    /// <summary>
    /// Text and Time both live in string fields; Time adds the format check in Parse. Count is a
    /// non-negative int.
    /// </summary>
    public enum Kind { Bool, Text, Time, Count }

    /// <summary>Every member in wire order with what it must hold.</summary>
    public static readonly (string name, Kind kind)[] Members =
    [
        ("isShapeClicked", Kind.Bool), ("isSkuClicked", Kind.Bool), ("isWhatsappClicked", Kind.Bool), ("isScreenshotClicked", Kind.Bool),
        ("isBackClicked", Kind.Bool), ("isBuyNowClicked", Kind.Bool), ("isDetailsClicked", Kind.Bool), ("isDownloadClicked", Kind.Bool),
        ("isFaceScanned", Kind.Bool),
        ("sessionStartTime", Kind.Time), ("sessionEndTime", Kind.Time), ("skuArExperienceEndTime", Kind.Time), ("skuArExperienceStartTime", Kind.Time),
        ("deviceType", Kind.Text), ("faceContourType", Kind.Text), ("geoLocation", Kind.Text), ("mobileVendorModel", Kind.Text),
        ("mobileVendorName", Kind.Text), ("mobileVendorOsType", Kind.Text), ("osType", Kind.Text), ("osVersion", Kind.Text),
        ("sessionId", Kind.Text), ("skinColor", Kind.Text), ("skuArCategory", Kind.Text), ("skuId", Kind.Text), ("skuStyle", Kind.Text),
        ("skuShape", Kind.Text), ("uuid", Kind.Text), ("bandwidthConsumption", Kind.Count), ("revisitorUserCount", Kind.Count),
        ("organizationName", Kind.Text), ("storeIdentifier", Kind.Text), ("frameType", Kind.Text), ("gender", Kind.Text),
        ("glasstype", Kind.Text), ("frameColor", Kind.Text), ("templeColor", Kind.Text), ("lensType", Kind.Text), ("lensColor", Kind.Text),
        ("bridgeMaterial", Kind.Text),
    ];

    /// <summary>
    /// Wire name to position in Members. The comparison is ordinal, so "SkuId" does not match
    /// "skuId" and counts as undeclared. A name listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, int> Index = Members.Select((m, i) => (m.name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
    /// <summary>
    /// The public fields in Members order, looked up once. GetField gives null for a name without
    /// such a field, which would show up later as a failure in Values or FromValues.
    /// </summary>
    private static readonly System.Reflection.FieldInfo[] Fields = Members.Select(m => typeof(AnalyticsRecord).GetField(m.name)!).ToArray();

    /// <summary>The member values in wire order (bool, string or int).</summary>
    public object[] Values() => Fields.Select(f => f.GetValue(this)!).ToArray();

    /// <summary>
    /// Expects at least one value per member, in wire order and of the field's own type: SetValue
    /// refuses a long for an int field. The values go into a new object, so the caller may reuse
    /// its list, as the store's reading loop does.
    /// </summary>
    public static AnalyticsRecord FromValues(IReadOnlyList<object> values)
    {
        var r = new AnalyticsRecord();
        for (int i = 0; i < Fields.Length; i++) Fields[i].SetValue(r, values[i]);
        return r;
    }

    // Control characters have no place in these texts, and PostgreSQL refuses NUL and broken surrogates.
    private static bool PlainText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // Refuses everything below the space, tabs and line breaks included.
            if (c < ' ') return false;
            // A high surrogate directly followed by a low one is a valid pair, and both units are
            // skipped. What reaches the next test unpaired, a high one at the end of the text for
            // instance, is broken.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// The Z is matched as plain text and carries no zone, so AssumeUniversal declares the time UTC
    /// and AdjustToUniversal keeps it so; without them 14:07:09 could shift to the machine's local
    /// time. Impossible times such as 25:00:00 give false.
    /// </summary>
    public static bool TryParseTime(string text, out DateTime utc) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);

    /// <summary>
    /// Reads one record, checking every member: all 40 present once, each of its type; times empty
    /// or of the form 2024-03-05T14:07:09Z; texts at most <see cref="MaxText"/> characters; counts
    /// not negative. Members the record does not declare are ignored. Null with the reason otherwise.
    /// </summary>
    public static AnalyticsRecord? Parse(string json, out string error)
    {
        error = "";
        JsonDocument doc;
        // Depth is capped at 8 although a valid record needs one level, so undeclared members may
        // nest a little and are still ignored.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e)
        {
            // Too deep: the reason names the member it happens in.
            error = Hosting.WireBody.NestingProblem(json, 8) ?? "The body is not JSON: " + e.Message;
            return null;
        }
        // The document owns pooled memory, so it is disposed on each way out; the values collected
        // below are bools, ints and strings that do not depend on it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "The body must be an AnalyticsObject JSON object.";
                return null;
            }
            // A null slot means "not seen yet". That serves both the duplicate test in the loop
            // and the search for missing members after it.
            var values = new object?[Members.Length];
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Undeclared names are skipped before the duplicate test, so repeating one of them
                // is no error.
                if (!Index.TryGetValue(p.Name, out int i)) continue;
                var (name, kind) = Members[i];
                if (values[i] is not null) { error = $"Member '{name}' appears twice."; return null; }
                var v = p.Value;
                switch (kind)
                {
                    case Kind.Bool:
                        // A JSON null is refused here and in the other kinds, because its
                        // ValueKind matches none of them.
                        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = $"Member '{name}' must be true or false."; return null; }
                        values[i] = v.GetBoolean();
                        break;
                    case Kind.Count:
                        // TryGetInt32 fails on fractions and on values beyond 32 bits, so 1.5 and
                        // 3000000000 get this same message.
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) { error = $"Member '{name}' must be a whole number."; return null; }
                        if (n < 0) { error = $"Member '{name}' must not be negative."; return null; }
                        values[i] = n;
                        break;
                    default:
                        if (v.ValueKind != JsonValueKind.String) { error = $"Member '{name}' must be a string."; return null; }
                        string s;
                        try { s = v.GetString()!; }
                        catch (InvalidOperationException) { error = $"Member '{name}' is not valid text."; return null; }
                        if (s.Length > MaxText) { error = $"Member '{name}' is longer than {MaxText} characters."; return null; }
                        if (!PlainText(s))
                        { error = $"Member '{name}' holds a control character or a broken surrogate."; return null; }
                        // The time is parsed as a check and the result dropped; the record keeps
                        // the text as sent. An empty string passes.
                        if (kind == Kind.Time && s.Length > 0 && !TryParseTime(s, out _))
                        { error = $"Member '{name}' must be empty or a UTC time like 2024-03-05T14:07:09Z."; return null; }
                        values[i] = s;
                        break;
                }
            }
            // Reports the first gap in wire order, and after this loop no slot is null, as
            // FromValues needs.
            for (int i = 0; i < values.Length; i++)
                if (values[i] is null) { error = $"Member '{Members[i].name}' is missing."; return null; }
            return FromValues(values!);
        }
    }
}
