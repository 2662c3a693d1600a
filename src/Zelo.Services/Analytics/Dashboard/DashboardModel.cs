namespace Zelo.Services.Analytics.Dashboard;

public sealed record Slice(string Label, double Value);

/// <summary>What the dashboard shows for one period, computed from the stored records.</summary>
public sealed class DashboardModel
{
    public int Days { get; init; }
    public DateTime From { get; init; }
    public DateTime To { get; init; }
    public int Records { get; private set; }
    public int Sessions { get; private set; }
    public int TryOns { get; private set; }
    public int FramesTried { get; private set; }
    public double? AverageFrameSeconds { get; private set; }
    public double? AverageSessionSeconds { get; private set; }
    /// <summary>Sessions by the UTC day of their first record, every day of the period.</summary>
    public List<Slice> SessionsPerDay { get; } = [];
    /// <summary>Try-ons per frame, most tried first.</summary>
    public List<Slice> MostTried { get; } = [];
    /// <summary>Average seconds a frame stayed on, longest first.</summary>
    public List<Slice> FrameSeconds { get; } = [];
    public List<Slice> Funnel { get; } = [];
    public List<Slice> Endings { get; } = [];
    public List<Slice> Categories { get; } = [];
    public List<Slice> Devices { get; } = [];
    public List<Slice> Systems { get; } = [];

    public const int TopFrames = 10;
    public const string EndClose = "Closed", EndDetails = "Details / cart", EndBuyNow = "Buy now", EndOther = "Other exit", EndOpen = "No exit reported";

    private enum EventKind { Start, Change, Exit, Other }

    private static EventKind KindOf(AnalyticsRecord r) =>
        r.sessionEndTime.Length > 0 ? EventKind.Exit
        : r.skuArExperienceEndTime.Length > 0 && r.isSkuClicked ? EventKind.Change
        : r.isSkuClicked ? EventKind.Start
        : EventKind.Other;

    private static DateTime? Time(string text) => AnalyticsRecord.TryParseTime(text, out var t) ? t : null;

    /// <summary>When the event happened on the device's clock.</summary>
    private static DateTime? EventTime(AnalyticsRecord r) => KindOf(r) switch
    {
        EventKind.Exit => Time(r.sessionEndTime),
        EventKind.Change => Time(r.skuArExperienceEndTime),
        _ => Time(r.skuArExperienceStartTime),
    };

    public static DashboardModel Build(IReadOnlyList<StoredRecord> records, DateTime fromUtc, int days)
    {
        var m = new DashboardModel { Days = days, From = fromUtc, To = fromUtc.AddDays(days) };
        m.Records = records.Count;
        var sessions = records.GroupBy(r => (r.Record.uuid, r.Record.sessionId)).ToList();
        m.Sessions = sessions.Count;

        var firstDay = sessions.Select(s => s.Min(r => r.ReceivedAt).UtcDateTime.Date).GroupBy(d => d).ToDictionary(g => g.Key, g => g.Count());
        for (int i = 0; i < days; i++)
        {
            var day = fromUtc.Date.AddDays(i);
            m.SessionsPerDay.Add(new Slice(day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), firstDay.GetValueOrDefault(day)));
        }

        var tryOns = records.Select(r => r.Record).Where(r => KindOf(r) is EventKind.Start or EventKind.Change && r.skuId.Length > 0).ToList();
        m.TryOns = tryOns.Count;
        m.FramesTried = tryOns.Select(r => r.skuId).Distinct(StringComparer.Ordinal).Count();
        m.MostTried.AddRange(tryOns.GroupBy(r => r.skuId, StringComparer.Ordinal)
            .Select(g => new Slice(g.Key, g.Count())).OrderByDescending(s => s.Value).ThenBy(s => s.Label, StringComparer.Ordinal).Take(TopFrames));
        m.Categories.AddRange(tryOns.GroupBy(r => CategoryName(r.skuArCategory), StringComparer.Ordinal)
            .Select(g => new Slice(g.Key, g.Count())).OrderByDescending(s => s.Value).ThenBy(s => s.Label, StringComparer.Ordinal));

        // Each session's frames, in the order they were put on: a frame stays on until the next one or the exit.
        var durations = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        var sessionLengths = new List<double>();
        int tried = 0, close = 0, details = 0, buyNow = 0, other = 0, open = 0;
        foreach (var s in sessions)
        {
            var timeline = s.Select(r => (r.Id, r.Record, at: EventTime(r.Record)))
                .Where(e => e.at is not null && KindOf(e.Record) != EventKind.Other)
                .OrderBy(e => e.at).ThenBy(e => e.Id).ToList();
            (string sku, DateTime since)? current = null;
            void Close(DateTime at)
            {
                if (current is not { } c) return;
                double seconds = (at - c.since).TotalSeconds;
                if (seconds >= 0 && c.sku.Length > 0)
                {
                    if (!durations.TryGetValue(c.sku, out var list)) durations[c.sku] = list = [];
                    list.Add(seconds);
                }
                current = null;
            }
            foreach (var (_, r, at) in timeline)
            {
                switch (KindOf(r))
                {
                    case EventKind.Start: Close(at!.Value); current = (r.skuId, at.Value); break;
                    case EventKind.Change: Close(at!.Value); current = (r.skuId, at.Value); break;
                    case EventKind.Exit: Close(at!.Value); break;
                }
            }

            if (s.Any(r => KindOf(r.Record) is EventKind.Start or EventKind.Change)) tried++;
            var exit = s.Where(r => KindOf(r.Record) == EventKind.Exit).OrderBy(r => r.Id).LastOrDefault()?.Record;
            if (exit is null) open++;
            else if (exit.isBuyNowClicked) buyNow++;
            else if (exit.isDetailsClicked) details++;
            else if (exit.isBackClicked) close++;
            else other++;
            if (exit is not null && Time(exit.sessionEndTime) is { } end
                && s.Select(r => Time(r.Record.sessionStartTime)).Where(t => t is not null).Min() is { } start && end >= start)
                sessionLengths.Add((end - start).TotalSeconds);
        }

        m.FrameSeconds.AddRange(durations.Select(d => new Slice(d.Key, d.Value.Average()))
            .OrderByDescending(s => s.Value).ThenBy(s => s.Label, StringComparer.Ordinal).Take(TopFrames));
        var all = durations.Values.SelectMany(v => v).ToList();
        m.AverageFrameSeconds = all.Count > 0 ? all.Average() : null;
        m.AverageSessionSeconds = sessionLengths.Count > 0 ? sessionLengths.Average() : null;

        m.Funnel.AddRange([new("Sessions", m.Sessions), new("Tried on a frame", tried), new("Went to details / cart", details + buyNow), new("Bought now", buyNow)]);
        m.Endings.AddRange([new(EndClose, close), new(EndDetails, details), new(EndBuyNow, buyNow), new(EndOther, other), new(EndOpen, open)]);

        var firstOfSession = sessions.Select(s => s.OrderBy(r => r.Id).First().Record).ToList();
        m.Devices.AddRange(Count(firstOfSession, r => r.deviceType));
        m.Systems.AddRange(Count(firstOfSession, r => r.osType));
        return m;
    }

    /// <summary>The shop's glasses types by their names; any other category as it came.</summary>
    public static string CategoryName(string category) => category switch
    {
        "" => "Uncategorised",
        "eyeglasses" => "Eyeglasses",
        "sunglasses" => "Sunglasses",
        "computerglasses" => "Computer glasses",
        _ => category,
    };

    private static IEnumerable<Slice> Count(IEnumerable<AnalyticsRecord> records, Func<AnalyticsRecord, string> key) =>
        records.GroupBy(r => key(r) is { Length: > 0 } k ? k : "Unknown", StringComparer.Ordinal)
            .Select(g => new Slice(g.Key, g.Count())).OrderByDescending(s => s.Value).ThenBy(s => s.Label, StringComparer.Ordinal);
}
