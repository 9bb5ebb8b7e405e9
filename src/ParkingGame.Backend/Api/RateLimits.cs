using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using ParkingGame.Backend.Hosting;
using ParkingGame.Backend.Storage;

namespace ParkingGame.Backend.Api;

/// <summary>Per-address request budgets for the endpoints worth abusing; a refusal is a JSON 429.</summary>
public static class RateLimits
{
    public const string Login = "login";
    public const string Version = "version";
    public const string Profile = "profile";
    public const string Postback = "postback";
    public const string Push = "push";
    public const string RunUpload = "run-upload";
    public const string Board = "board";

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Budgets per address and minute. <paramref name="shared"/>: counted in the database, so that
    /// several instances on one PostgreSQL hold one budget; otherwise counted in this process.
    /// </summary>
    public static IServiceCollection AddAccountRateLimits(this IServiceCollection services, AccountOptions.LimitOptions limits, bool shared)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) => new ValueTask(Answers.WriteAsync(context.HttpContext.Response, StatusCodes.Status429TooManyRequests, Answers.ForStatus(429)));
            Add(o, Login, limits.LoginPerMinute, shared);
            Add(o, Version, limits.VersionPerMinute, shared);
            Add(o, Profile, limits.ProfilePerMinute, shared);
            Add(o, Postback, limits.PostbackPerMinute, shared);
            Add(o, Push, limits.PushPerMinute, shared);
            Add(o, RunUpload, limits.RunUploadPerMinute, shared);
            Add(o, Board, limits.BoardPerMinute, shared);
        });
        return services;
    }

    static void Add(RateLimiterOptions options, string name, int perMinute, bool shared)
    {
        var permits = Math.Max(1, perMinute);
        if (!shared)
        {
            // Made once: a request then only looks up its address's window.
            Func<IPAddress, FixedWindowRateLimiterOptions> window = _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = Window, QueueLimit = 0 };
            options.AddPolicy(name, context => RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress ?? IPAddress.None, window));
            return;
        }
        options.AddPolicy(name, context =>
        {
            var services = context.RequestServices;
            return RateLimitPartition.Get(context.Connection.RemoteIpAddress ?? IPAddress.None, address => new SharedWindowLimiter(
                services.GetRequiredService<AccountStore>(), services.GetRequiredService<TimeProvider>(), name, address.ToString(), permits, Window));
        });
    }
}
