using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelo.Services.Tests.Analytics;

/// <summary>The analytics service over HTTP: the key, the checks on each record, and what it stores.</summary>
public sealed class AnalyticsServiceTests(ServicesFixture fx) : IClassFixture<ServicesFixture>
{
    private async Task<(int status, string body)> Post(string body, string? key, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, fx.Services.AnalyticsUrl);
        req.Headers.TryAddWithoutValidation("Accept-Language", "en");
        if (key is not null) req.Headers.TryAddWithoutValidation("x-api-key", key);
        req.Content = new StringContent(body, Encoding.UTF8);
        req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var r = await fx.Http.SendAsync(req);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    private static string Message(string body) => JsonDocument.Parse(body).RootElement.GetProperty("message").GetString()!;

    private static string With(Action<JsonObject> change)
    {
        var o = JsonNode.Parse(AnalyticsSamples.Json(AnalyticsSamples.TryOn("ZL-EDIT")))!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    [Fact]
    public async Task Only_the_installs_analytics_key_is_let_in_and_an_accepted_record_is_stored_as_sent()
    {
        Assert.Equal(40, fx.Services.AnalyticsKey.Length);
        Assert.True(fx.Services.AnalyticsKey.All(char.IsAsciiLetterOrDigit));
        Assert.NotEqual(fx.Services.ApiKey, fx.Services.AnalyticsKey);
        Assert.EndsWith("/pv1/addtoanalytics", fx.Services.AnalyticsUrl);
        string body = AnalyticsSamples.Json(AnalyticsSamples.TryOn("ZL-KEY-" + Guid.NewGuid().ToString("N")[..6]));
        foreach (var key in new[] { null, "", fx.Services.AnalyticsKey[..39], fx.Services.AnalyticsKey.ToLowerInvariant(), fx.Services.ApiKey })
        {
            var (status, text) = await Post(body, key);
            Assert.Equal(401, status);
            Assert.Equal("Invalid or missing API key", Message(text));
        }
        long before = await fx.Services.AnalyticsStore.CountAsync();
        var (ok, answer) = await Post(body, fx.Services.AnalyticsKey);
        Assert.Equal(200, ok);
        long id = JsonDocument.Parse(answer).RootElement.GetProperty("id").GetInt64();
        Assert.Equal(before + 1, await fx.Services.AnalyticsStore.CountAsync());
        var stored = (await fx.Services.AnalyticsStore.ReadAsync(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(5))).Single(r => r.Id == id);
        Assert.Equal(body, AnalyticsSamples.Json(stored.Record));
    }

    public static TheoryData<string, int, string> BadRecords => new()
    {
        { "not json", 400, "The body is not JSON" },
        { "[1,2]", 400, "must be an AnalyticsObject JSON object" },
        { With(o => o.Remove("bridgeMaterial")), 400, "Member 'bridgeMaterial' is missing." },
        { With(o => o["isSkuClicked"] = "true"), 400, "Member 'isSkuClicked' must be true or false." },
        { With(o => o["skuId"] = 12), 400, "Member 'skuId' must be a string." },
        { With(o => o["skuId"] = null), 400, "Member 'skuId' must be a string." },
        { With(o => o["bandwidthConsumption"] = 1.5), 400, "Member 'bandwidthConsumption' must be a whole number." },
        { With(o => o["revisitorUserCount"] = 3_000_000_000L), 400, "Member 'revisitorUserCount' must be a whole number." },
        { With(o => o["revisitorUserCount"] = -1), 400, "Member 'revisitorUserCount' must not be negative." },
        { With(o => o["sessionEndTime"] = "2026-13-05T10:00:00Z"), 400, "Member 'sessionEndTime' must be empty or a UTC time" },
        { With(o => o["skuArExperienceStartTime"] = "2026-01-05 10:00:00"), 400, "Member 'skuArExperienceStartTime' must be empty or a UTC time" },
        { With(o => o["osVersion"] = new string('x', 257)), 400, "Member 'osVersion' is longer than 256 characters." },
        { With(o => o["geoLocation"] = "12.9\u000077.5"), 400, "Member 'geoLocation' holds a control character" },
        { AnalyticsSamples.Json(AnalyticsSamples.TryOn("A")).Replace("device-1", "\\ud800"), 400, "Member 'uuid'" },
        { AnalyticsSamples.Json(AnalyticsSamples.TryOn("A")).Replace("\"skuId\":\"A\"", "\"skuId\":\"A\",\"skuId\":\"B\""), 400, "Member 'skuId' appears twice." },
        { "{" + new string(' ', 70_000) + "}", 413, "The request body is too large." },
    };

    [Theory, MemberData(nameof(BadRecords))]
    public async Task A_body_that_is_not_a_record_is_refused_with_the_reason_and_nothing_is_stored(string body, int status, string reason)
    {
        long before = await fx.Services.AnalyticsStore.CountAsync();
        var (got, text) = await Post(body, fx.Services.AnalyticsKey);
        Assert.Equal(status, got);
        Assert.Contains(reason, Message(text));
        Assert.Equal(before, await fx.Services.AnalyticsStore.CountAsync());
    }

    [Fact]
    public async Task Unknown_members_are_ignored_and_a_record_sent_as_another_type_is_refused()
    {
        var (ok, _) = await Post(With(o => o["appVersion"] = "2.1"), fx.Services.AnalyticsKey);
        Assert.Equal(200, ok);
        var (status, text) = await Post(AnalyticsSamples.Json(AnalyticsSamples.TryOn("A")), fx.Services.AnalyticsKey, "text/plain");
        Assert.Equal(415, status);
        Assert.Contains("application/json", Message(text));
    }
}
