using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zelo.Services.Analytics.Dashboard;

/// <summary>
/// Who may see the dashboard: a browser signed in with the install's dashboard key (a session
/// cookie), or a client that sends the key as a bearer token. Failed sign-ins are throttled per
/// address; session tokens are kept only as hashes.
/// </summary>
public sealed class DashboardAccess(string dashboardKey, TimeProvider clock)
{
    public const string CookieName = "zelo_dashboard";
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);
    public const int MaxFailures = 5;
    public static readonly TimeSpan Lockout = TimeSpan.FromMinutes(15);

    private readonly byte[] _key = Encoding.UTF8.GetBytes(dashboardKey);
    private readonly ConcurrentDictionary<string, DateTimeOffset> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (int failures, DateTimeOffset since)> _failures = new(StringComparer.Ordinal);

    public bool KeyMatches(string? sent) =>
        sent is not null && _key.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), _key);

    public bool Allowed(HttpRequest req)
    {
        var auth = req.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal) && KeyMatches(auth["Bearer ".Length..])) return true;
        if (req.Cookies[CookieName] is { Length: > 0 } token && _sessions.TryGetValue(Hash(token), out var expires))
        {
            if (clock.GetUtcNow() < expires) return true;
            _sessions.TryRemove(Hash(token), out _);
        }
        return false;
    }

    public bool Locked(string client) =>
        _failures.TryGetValue(client, out var f) && f.failures >= MaxFailures && clock.GetUtcNow() - f.since < Lockout;

    /// <summary>Checks a sign-in; on success the new session token to set as the cookie.</summary>
    public string? SignIn(string client, string? key)
    {
        if (KeyMatches(key))
        {
            _failures.TryRemove(client, out _);
            var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            var now = clock.GetUtcNow();
            foreach (var (k, exp) in _sessions) if (exp <= now) _sessions.TryRemove(k, out _);
            _sessions[Hash(token)] = now + SessionLifetime;
            return token;
        }
        var t = clock.GetUtcNow();
        _failures.AddOrUpdate(client, _ => (1, t), (_, f) => t - f.since >= Lockout ? (1, t) : (f.failures + 1, f.since));
        return null;
    }

    public void SignOut(HttpRequest req)
    {
        if (req.Cookies[CookieName] is { Length: > 0 } token) _sessions.TryRemove(Hash(token), out _);
    }

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
