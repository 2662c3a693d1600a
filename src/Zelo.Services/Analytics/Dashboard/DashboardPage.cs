using System.Globalization;
using System.Text;
using static Zelo.Services.Analytics.Dashboard.Charts;

namespace Zelo.Services.Analytics.Dashboard;

/// <summary>The dashboard's HTML: the sign-in page and the charts of one period.</summary>
internal static class DashboardPage
{
    public static readonly int[] Periods = [7, 30, 90];

    private const string Logo =
        "<svg class=\"logo\" viewBox=\"0 0 40 40\" aria-hidden=\"true\"><rect width=\"40\" height=\"40\" rx=\"10\" fill=\"#0E7C86\"/>" +
        "<g fill=\"none\" stroke=\"#fff\" stroke-width=\"2.6\" stroke-linecap=\"round\"><circle cx=\"13\" cy=\"22\" r=\"6\"/><circle cx=\"27\" cy=\"22\" r=\"6\"/>" +
        "<path d=\"M19 21.5q1-1.6 2 0M7 20.5 5 15M33 20.5l2-5.5\"/></g></svg>";

    private static string Head(string title) =>
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        $"<title>{H(title)}</title><link rel=\"stylesheet\" href=\"{AnalyticsEndpoints.DashboardPath}/assets/dashboard.css\"></head>";

    public static string Login(string? error, string keyHint) =>
        Head("Sign in · Try-on analytics") +
        "<body class=\"signin\"><main class=\"signin-card\">" + Logo +
        "<h1>Try-on analytics</h1><p class=\"lead\">Zelo Try-On usage: sessions, frames tried and how try-ons end.</p>" +
        $"<form method=\"post\" action=\"{AnalyticsEndpoints.DashboardPath}/login\">" +
        "<label for=\"key\">Dashboard key</label>" +
        "<input id=\"key\" name=\"key\" type=\"password\" autocomplete=\"current-password\" required autofocus spellcheck=\"false\">" +
        (error is null ? "" : $"<p class=\"error\" role=\"alert\">{H(error)}</p>") +
        "<button type=\"submit\">Open the dashboard</button></form>" +
        $"<p class=\"hint\">{H(keyHint)}</p></main></body></html>";

    public static string Render(DashboardModel m, string storeKind, DateTime nowUtc, string organization)
    {
        var sb = new StringBuilder(Head("Try-on analytics"));
        sb.Append("<body><header class=\"top\"><div class=\"brand\">").Append(Logo);
        sb.Append("<div><div class=\"title\">Try-on analytics</div>");
        sb.Append($"<div class=\"subtitle\">Zelo Try-On{(organization.Length > 0 ? " · " + H(organization) : "")}</div></div></div>");
        sb.Append("<nav class=\"period\" aria-label=\"Period\">");
        foreach (int d in Periods)
            sb.Append($"<a href=\"{AnalyticsEndpoints.DashboardPath}?days={d}\"{(d == m.Days ? " class=\"on\" aria-current=\"page\"" : "")}>Last {d} days</a>");
        sb.Append("</nav>");
        sb.Append($"<form method=\"post\" action=\"{AnalyticsEndpoints.DashboardPath}/logout\" class=\"signout\"><button type=\"submit\">Sign out</button></form></header>");

        sb.Append("<main>");
        sb.Append("<section class=\"kpis\">");
        Kpi(sb, "sessions", "Try-on sessions", m.Sessions, Count(m.Sessions), "visits of the try-on");
        Kpi(sb, "tryons", "Frames put on", m.TryOns, Count(m.TryOns), $"{Count(m.FramesTried)} different frames");
        Kpi(sb, "frame-time", "Time on a frame", m.AverageFrameSeconds ?? 0, m.AverageFrameSeconds is { } f ? Duration(f) : "–", "on average");
        Kpi(sb, "session-time", "Session length", m.AverageSessionSeconds ?? 0, m.AverageSessionSeconds is { } s ? Duration(s) : "–", "from start to exit");
        double carted = m.Funnel.Count > 2 ? m.Funnel[2].Value : 0;
        Kpi(sb, "conversion", "To details or buy", m.Sessions == 0 ? 0 : carted / m.Sessions * 100,
            m.Sessions == 0 ? "–" : (carted / m.Sessions * 100).ToString("0", CultureInfo.InvariantCulture) + "%", "of sessions");
        sb.Append("</section><section class=\"grid\">");

        Card(sb, "sessions-per-day", "Try-on sessions per day", $"Sessions started each day, last {m.Days} days", "wide",
            m.Sessions == 0 ? Empty() : Columns(m.SessionsPerDay, "sessions"));
        Card(sb, "most-tried", "Most tried frames", "Times each frame was put on", "half", Bars(m.MostTried, v => Count(v)));
        Card(sb, "frame-time", "Average time on each frame", "How long a frame stays on before the next one or the exit", "half",
            Bars(m.FrameSeconds, Duration, "#6C5DD3"));
        Card(sb, "funnel", "How sessions end", "From trying a frame on to the product page or the purchase", "half", Funnel(m.Funnel));
        // "Other exit" only when there is one; each ending keeps its own colour.
        var endings = m.Endings.Select((e, i) => (e, color: EndingColors[i])).Where(x => x.e.Value > 0 || x.e.Label != DashboardModel.EndOther).ToList();
        Card(sb, "endings", "Last action of each session", "What the shopper did when leaving the try-on", "half",
            Donut(endings.Select(x => x.e).ToList(), "sessions", endings.Select(x => x.color).ToArray()));
        Card(sb, "categories", "Try-ons per category", "Frames put on in each glasses type", "third", Donut(m.Categories, "try-ons"));
        Card(sb, "devices", "Devices", "Sessions by device type", "third", Donut(m.Devices, "sessions"));
        Card(sb, "systems", "Systems", "Sessions by operating system", "third", Donut(m.Systems, "sessions"));
        sb.Append("</section></main>");

        sb.Append("<footer>");
        sb.Append(string.Create(CultureInfo.InvariantCulture,
            $"{Count(m.Records)} records from {m.From:d MMM yyyy} to {m.To.AddDays(-1):d MMM yyyy} · days in UTC · stored in {H(storeKind)} · updated {nowUtc:HH:mm} UTC"));
        sb.Append("</footer></body></html>");
        return sb.ToString();
    }

    // Closed, details, buy now, other, not reported.
    private static readonly string[] EndingColors = ["#8A94A3", "#0E7C86", "#2E9E6A", "#E8A317", "#D6DAE0"];

    private static void Kpi(StringBuilder sb, string key, string label, double value, string text, string sub) =>
        sb.Append($"<div class=\"kpi\" data-kpi=\"{key}\" data-value=\"{N(value)}\"><div class=\"kpi-label\">{H(label)}</div>" +
                  $"<div class=\"kpi-value\">{H(text)}</div><div class=\"kpi-sub\">{H(sub)}</div></div>");

    private static void Card(StringBuilder sb, string key, string title, string caption, string cls, string body) =>
        sb.Append($"<figure class=\"card {cls}\" data-chart=\"{key}\"><figcaption><h2>{H(title)}</h2><p>{H(caption)}</p></figcaption>{body}</figure>");
}
