using System.Globalization;
using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// Which synthetic head the sample camera shows and how: a <see cref="HeadShape"/> and, when any pose
/// item is given, a still pose instead of the head turning as a shopper would. Text form (after
/// "sample:"): the head's items ("round", "pd=60", "width=140") and the pose's: "still" (facing the
/// camera at 55 cm), "distance=CM", "yaw=DEG", "pitch=DEG", e.g. "sample:heart,pd=60,still" or
/// "sample:distance=40,yaw=15".
/// </summary>
public sealed record SampleHeadSpec(HeadShape Shape, HeadPose? StillPose)
{
    public const float StillDistanceCm = 55;
    public static SampleHeadSpec Default { get; } = new(HeadShape.Default, null);

    /// <summary>Parses the text form; throws <see cref="FormatException"/> naming the bad item.</summary>
    public static SampleHeadSpec Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Default;
        var headItems = new List<string>();
        bool still = false;
        float distance = StillDistanceCm, yaw = 0, pitch = 0;
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = item.IndexOf('=');
            string key = (eq < 0 ? item : item[..eq]).Trim().ToLowerInvariant();
            if (key == "still") { still = true; continue; }
            if (key is "distance" or "yaw" or "pitch")
            {
                if (eq < 0 || !float.TryParse(item[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw new FormatException($"'{item}': {key} must be a number");
                if (key == "distance" && v is < 20 or > 200) throw new FormatException($"'{item}': a distance from 20 to 200 cm");
                if (key != "distance" && MathF.Abs(v) > 60) throw new FormatException($"'{item}': an angle from -60 to 60 degrees");
                if (key == "distance") distance = v; else if (key == "yaw") yaw = v; else pitch = v;
                still = true;
                continue;
            }
            headItems.Add(item);
        }
        var shape = HeadShape.Parse(string.Join(',', headItems));
        return new SampleHeadSpec(shape, still ? new HeadPose(new Vector3(pitch, yaw, 0), new Vector3(0, 0, distance)) : null);
    }
}
