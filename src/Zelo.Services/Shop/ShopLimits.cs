using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Zelo.Services.Hosting;

namespace Zelo.Services.Shop;

/// <summary>
/// How often one client may ask for tokens and sign in, and how failed sign-ins slow it down. Settings
/// "Services:RateLimits:*"; the defaults are far above what the module and a shopper do (one admin
/// token per start of the try-on, one sign-in per visit), so only a flood meets them.
/// </summary>
public sealed class RateLimitOptions
{
    /// <summary>Admin-token requests per client per minute; one writes nothing, so this only stops a flood.</summary>
    public int TokenPerMinute { get; set; } = 3000;
    /// <summary>Sign-in requests per client per minute, right or wrong.</summary>
    public int LoginPerMinute { get; set; } = 120;
    /// <summary>Wrong passwords one client may give for one account before each further try waits.</summary>
    public int LoginFreeFailures { get; set; } = 3;
    /// <summary>The first wait, doubled with every further failure.</summary>
    public double LoginFirstDelaySeconds { get; set; } = 1;
    /// <summary>The longest wait.</summary>
    public double LoginMaxDelaySeconds { get; set; } = 900;
}

public static class ShopLimits
{
    public const string TokenPolicy = "token";
    public const string LoginPolicy = "login";

    /// <summary>The two per-client limits; a request past one is answered 429 with Retry-After.</summary>
    public static void AddShopRateLimits(this IServiceCollection services, RateLimitOptions o)
    {
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(TokenPolicy, ctx => PerClient(ctx, o.TokenPerMinute));
            r.AddPolicy(LoginPolicy, ctx => PerClient(ctx, o.LoginPerMinute));
            r.OnRejected = async (context, cancel) =>
            {
                var response = context.HttpContext.Response;
                int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                response.ContentType = "application/json; charset=utf-8";
                await response.WriteAsync(WireJson.Write(new ErrorResponse($"Too many requests; try again in {seconds} s.")), cancel);
            };
        });
    }

    private static RateLimitPartition<string> PerClient(HttpContext ctx, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(ClientOf(ctx), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
        });

    /// <summary>Who is asking: the peer's address (the services listen on loopback, behind no proxy).</summary>
    public static string ClientOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";
}

/// <summary>
/// Failed sign-ins slow down the client that makes them, for the account it tries: after a few free
/// failures each further try must wait, twice as long after each failure. Another client (the real
/// customer elsewhere) signs in to the same account at once; a right password resets the count.
/// </summary>
public sealed class LoginThrottle(RateLimitOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, (int failures, DateTimeOffset last)> _state = new(StringComparer.Ordinal);
    private const int MaxEntries = 100_000;

    private static string Key(string client, string email) => client + "\n" + email.Trim().ToLowerInvariant();

    /// <summary>How long this client must still wait before trying this account again; null when it may try now.</summary>
    public TimeSpan? Wait(string client, string email)
    {
        if (!_state.TryGetValue(Key(client, email), out var s)) return null;
        var left = s.last + Delay(s.failures) - clock.GetUtcNow();
        return left > TimeSpan.Zero ? left : null;
    }

    public void Record(string client, string email, bool success)
    {
        string key = Key(client, email);
        if (success) { _state.TryRemove(key, out _); return; }
        var now = clock.GetUtcNow();
        if (_state.Count >= MaxEntries) Forget(now);
        _state.AddOrUpdate(key, _ => (1, now), (_, s) => (s.failures + 1, now));
    }

    /// <summary>The wait after this many failures.</summary>
    public TimeSpan Delay(int failures)
    {
        int over = failures - options.LoginFreeFailures;
        if (over < 0) return TimeSpan.Zero;
        double seconds = options.LoginFirstDelaySeconds * Math.Pow(2, Math.Min(over, 40));
        return TimeSpan.FromSeconds(Math.Min(seconds, options.LoginMaxDelaySeconds));
    }

    // Entries whose wait is long over tell nothing any more; a flood of new keys cannot grow the table past its cap.
    private void Forget(DateTimeOffset now)
    {
        var stale = TimeSpan.FromSeconds(options.LoginMaxDelaySeconds * 2);
        foreach (var (key, s) in _state)
            if (now - s.last > stale) _state.TryRemove(key, out _);
        if (_state.Count >= MaxEntries) _state.Clear();
    }
}
