using System.Text.Json;

/// <summary>JSON records of the shell: public fields by name, in declaration order.</summary>
internal static class ShellJson
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new FormatException("the text is not a JSON object");

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), Options);
}
