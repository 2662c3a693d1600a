using System.Globalization;
using System.Net;
using System.Text;

namespace Zelo.Services.Analytics.Dashboard;

/// <summary>
/// The dashboard's charts as SVG drawn here, so the page needs no script and loads nothing from
/// elsewhere. Every plotted item carries data-label and data-value with the number it stands for.
/// </summary>
internal static class Charts
{
    public static readonly string[] Palette = ["#0E7C86", "#E8A317", "#6C5DD3", "#3FA7B0", "#E5484D", "#2E9E6A", "#8A94A3", "#B5557A"];
    private const string Accent = "#0E7C86", AccentSoft = "#DDF1F2", Grid = "#E6E9ED";

    public static string H(string s) => WebUtility.HtmlEncode(s);
    public static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    public static string Count(double v) => v.ToString("#,0", CultureInfo.InvariantCulture);

    public static string Duration(double seconds)
    {
        var s = (int)Math.Round(seconds, MidpointRounding.AwayFromZero);
        if (s < 60) return s + "s";
        if (s < 3600) return $"{s / 60}m {s % 60:00}s";
        return $"{s / 3600}h {s % 3600 / 60:00}m";
    }

    private static string Trim(string s, int max) => s.Length <= max ? s : s[..(max - 1)] + "…";

    /// <summary>The axis top: four steps of 1, 2, 2.5, 3 or 5 times a power of ten (whole steps for counts) reaching the largest value.</summary>
    public static double NiceMax(double max)
    {
        if (max <= 0) return 4;
        double step = max / 4, p = Math.Pow(10, Math.Floor(Math.Log10(step)));
        foreach (var f in new[] { 1, 2, 2.5, 3, 5, 10 })
        {
            double s = f * p;
            if (s < 1 && max >= 1) continue;
            if (s >= 1 && s % 1 != 0) continue;
            if (s >= step) return 4 * s;
        }
        return 40 * p;
    }

    public static string Empty(string text = "No try-ons in this period yet") => $"<div class=\"empty\">{H(text)}</div>";

    /// <summary>Columns over days: one per slice, labels every few days.</summary>
    public static string Columns(IReadOnlyList<Slice> days, string unit)
    {
        const double W = 1130, Ht = 230, left = 36, right = 8, top = 16, bottom = 30;
        double plotW = W - left - right, plotH = Ht - top - bottom;
        double max = NiceMax(days.Count == 0 ? 0 : days.Max(d => d.Value));
        var sb = new StringBuilder();
        sb.Append($"<svg viewBox=\"0 0 {W} {Ht}\" role=\"img\" aria-label=\"{H(unit)} per day\">");
        for (int t = 0; t <= 4; t++)
        {
            double v = max * t / 4, y = top + plotH - plotH * t / 4;
            sb.Append($"<line x1=\"{left}\" x2=\"{W - right}\" y1=\"{F(y)}\" y2=\"{F(y)}\" stroke=\"{(t == 0 ? "#C9CED6" : Grid)}\" stroke-width=\"1\"/>");
            sb.Append($"<text x=\"{left - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\" class=\"tick\">{N(v)}</text>");
        }
        double step = plotW / Math.Max(1, days.Count), bar = Math.Max(2, step * 0.64);
        int every = (int)Math.Ceiling(days.Count / 15.0);
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            double h = plotH * d.Value / max, x = left + i * step + (step - bar) / 2, y = top + plotH - h;
            var date = DateTime.ParseExact(d.Label, "yyyy-MM-dd", CultureInfo.InvariantCulture);
            string nice = date.ToString("d MMM", CultureInfo.InvariantCulture);
            sb.Append($"<g class=\"item\" data-label=\"{H(d.Label)}\" data-value=\"{N(d.Value)}\"><title>{nice}: {Count(d.Value)} {H(unit)}</title>");
            sb.Append($"<rect x=\"{F(left + i * step)}\" y=\"{top}\" width=\"{F(step)}\" height=\"{F(plotH)}\" fill=\"transparent\"/>");
            if (d.Value > 0) sb.Append($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(bar)}\" height=\"{F(h)}\" rx=\"{F(Math.Min(3, bar / 2))}\" fill=\"{Accent}\"/>");
            if (d.Value > 0 && days.Count <= 14) sb.Append($"<text x=\"{F(x + bar / 2)}\" y=\"{F(y - 5)}\" text-anchor=\"middle\" class=\"value\">{Count(d.Value)}</text>");
            sb.Append("</g>");
            if ((days.Count - 1 - i) % every == 0)
                sb.Append($"<text x=\"{F(left + i * step + step / 2)}\" y=\"{Ht - 10}\" text-anchor=\"middle\" class=\"tick\">{nice}</text>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>Horizontal bars with the label on the left and the value text on the right.</summary>
    public static string Bars(IReadOnlyList<Slice> items, Func<double, string> valueText, string color = Accent)
    {
        if (items.Count == 0) return Empty();
        const double W = 520, row = 30, labelW = 150, valueW = 64;
        double Ht = items.Count * row + 4, barMax = W - labelW - valueW - 8;
        double max = items.Max(i => i.Value);
        var sb = new StringBuilder();
        sb.Append($"<svg viewBox=\"0 0 {W} {F(Ht)}\" role=\"img\">");
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            double y = i * row + 4, w = max <= 0 ? 0 : Math.Max(3, barMax * it.Value / max);
            sb.Append($"<g class=\"item\" data-label=\"{H(it.Label)}\" data-value=\"{N(it.Value)}\"><title>{H(it.Label)}: {H(valueText(it.Value))}</title>");
            sb.Append($"<text x=\"0\" y=\"{F(y + 15)}\" class=\"label\">{H(Trim(it.Label, 20))}</text>");
            sb.Append($"<rect x=\"{labelW}\" y=\"{F(y + 3)}\" width=\"{F(barMax)}\" height=\"18\" rx=\"4\" fill=\"#F1F3F5\"/>");
            sb.Append($"<rect x=\"{labelW}\" y=\"{F(y + 3)}\" width=\"{F(w)}\" height=\"18\" rx=\"4\" fill=\"{color}\"/>");
            sb.Append($"<text x=\"{W}\" y=\"{F(y + 16)}\" text-anchor=\"end\" class=\"value\">{H(valueText(it.Value))}</text>");
            sb.Append("</g>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>A funnel: centred stages narrowing by their share of the first, joined by soft bands.</summary>
    public static string Funnel(IReadOnlyList<Slice> stages)
    {
        if (stages.Count == 0 || stages[0].Value <= 0) return Empty();
        const double W = 520, row = 58, barH = 34, centre = 330, maxW = 360;
        double first = stages[0].Value, Ht = stages.Count * row;
        string[] shades = ["#0E7C86", "#2A929B", "#4FA9B0", "#7DC1C6"];
        var sb = new StringBuilder();
        sb.Append($"<svg viewBox=\"0 0 {W} {F(Ht)}\" role=\"img\">");
        double Width(double v) => Math.Max(6, maxW * Math.Min(1, v / first));
        for (int i = 0; i + 1 < stages.Count; i++)
        {
            double w1 = Width(stages[i].Value), w2 = Width(stages[i + 1].Value), y1 = i * row + 8 + barH, y2 = (i + 1) * row + 8;
            sb.Append($"<polygon points=\"{F(centre - w1 / 2)},{F(y1)} {F(centre + w1 / 2)},{F(y1)} {F(centre + w2 / 2)},{F(y2)} {F(centre - w2 / 2)},{F(y2)}\" fill=\"{AccentSoft}\"/>");
        }
        for (int i = 0; i < stages.Count; i++)
        {
            var s = stages[i];
            double w = Width(s.Value), y = i * row + 8, share = s.Value / first * 100;
            sb.Append($"<g class=\"item\" data-label=\"{H(s.Label)}\" data-value=\"{N(s.Value)}\"><title>{H(s.Label)}: {Count(s.Value)} ({share.ToString("0", CultureInfo.InvariantCulture)}% of sessions)</title>");
            sb.Append($"<text x=\"0\" y=\"{F(y + 15)}\" class=\"label\">{H(s.Label)}</text>");
            sb.Append($"<text x=\"0\" y=\"{F(y + 32)}\" class=\"sub\">{share.ToString("0", CultureInfo.InvariantCulture)}% of sessions</text>");
            sb.Append($"<rect x=\"{F(centre - w / 2)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{barH}\" rx=\"6\" fill=\"{shades[Math.Min(i, shades.Length - 1)]}\"/>");
            sb.Append($"<text x=\"{centre}\" y=\"{F(y + 22)}\" text-anchor=\"middle\" class=\"{(w > 60 ? "inbar" : "value")}\" {(w > 60 ? "" : $"dx=\"{F(w / 2 + 24)}\"")}>{Count(s.Value)}</text>");
            sb.Append("</g>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>A ring of shares with the total in the middle and a legend beside it.</summary>
    public static string Donut(IReadOnlyList<Slice> parts, string centreLabel, string[]? colors = null)
    {
        colors ??= Palette;
        double total = parts.Sum(p => p.Value);
        if (total <= 0) return Empty();
        const double r = 62, c = 2 * Math.PI * r;
        var sb = new StringBuilder("<div class=\"donut\">");
        sb.Append("<svg viewBox=\"0 0 170 170\" role=\"img\"><g transform=\"rotate(-90 85 85)\">");
        sb.Append($"<circle cx=\"85\" cy=\"85\" r=\"{r}\" fill=\"none\" stroke=\"#F1F3F5\" stroke-width=\"22\"/>");
        double offset = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            double len = c * parts[i].Value / total;
            // A hair of white between segments keeps neighbours apart.
            double gap = parts.Count(p => p.Value > 0) > 1 ? Math.Min(1.5, len / 3) : 0;
            sb.Append($"<circle cx=\"85\" cy=\"85\" r=\"{r}\" fill=\"none\" stroke=\"{colors[i % colors.Length]}\" stroke-width=\"22\" " +
                      $"stroke-dasharray=\"{F(Math.Max(0, len - gap))} {F(c)}\" stroke-dashoffset=\"{F(-offset)}\"><title>{H(parts[i].Label)}: {Count(parts[i].Value)}</title></circle>");
            offset += len;
        }
        sb.Append("</g>");
        sb.Append($"<text x=\"85\" y=\"84\" text-anchor=\"middle\" class=\"total\">{Count(total)}</text>");
        sb.Append($"<text x=\"85\" y=\"104\" text-anchor=\"middle\" class=\"sub\">{H(centreLabel)}</text>");
        sb.Append("</svg>");
        sb.Append(Legend(parts, colors, total));
        sb.Append("</div>");
        return sb.ToString();
    }

    private static string Legend(IReadOnlyList<Slice> parts, string[] colors, double total)
    {
        var sb = new StringBuilder("<ul class=\"legend\">");
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            sb.Append($"<li class=\"item\" data-label=\"{H(p.Label)}\" data-value=\"{N(p.Value)}\"><svg class=\"swatch\" viewBox=\"0 0 10 10\" aria-hidden=\"true\"><rect width=\"10\" height=\"10\" rx=\"3\" fill=\"{colors[i % colors.Length]}\"/></svg>" +
                      $"<span class=\"name\">{H(Trim(p.Label, 28))}</span><span class=\"num\">{Count(p.Value)}</span>" +
                      $"<span class=\"pct\">{(p.Value / total * 100).ToString("0", CultureInfo.InvariantCulture)}%</span></li>");
        }
        sb.Append("</ul>");
        return sb.ToString();
    }
}
