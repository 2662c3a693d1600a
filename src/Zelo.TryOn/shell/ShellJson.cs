using Zelo.Engine;

/// <summary>JSON records of the shell, by the engine's record rules.</summary>
internal static class ShellJson
{
    public static T FromJson<T>(string json) => JsonRecords.FromJson<T>(json);

    public static string ToJson(object record) => JsonRecords.ToJson(record);
}
