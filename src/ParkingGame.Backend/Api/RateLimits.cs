/*
 * Registers one fixed-window limiter policy per name, partitioned by the caller's address.
 * Endpoints opt in by naming a policy, so the rate limiter has to run after routing has chosen the
 * endpoint.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using ParkingGame.Backend.Hosting;

namespace ParkingGame.Backend.Api;

/// <summary>Per-address request budgets for the endpoints worth abusing; a refusal is a JSON 429.</summary>
public static class RateLimits
{
    /// <summary>
    /// Endpoints sharing a name share one budget: the two sign-ins and the device token update
    /// together get 30 requests a minute from one address by default.
    /// </summary>
    public const string Login = "login";
    public const string Version = "version";
    public const string Profile = "profile";
    public const string Postback = "postback";
    public const string Push = "push";

    public static IServiceCollection AddAccountRateLimits(this IServiceCollection services, AccountOptions.LimitOptions limits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) => new ValueTask(Answers.WriteAsync(context.HttpContext.Response, StatusCodes.Status429TooManyRequests, Answers.ForStatus(429)));
            Add(o, Login, limits.LoginPerMinute);
            Add(o, Version, limits.VersionPerMinute);
            Add(o, Profile, limits.ProfilePerMinute);
            Add(o, Postback, limits.PostbackPerMinute);
            Add(o, Push, limits.PushPerMinute);
        });
        return services;
    }

    /// <summary>
    /// The limiter rejects a permit limit below one, so a setting of 0 or less becomes 1. With no
    /// queue, excess requests are refused at once. Connections without an address share a single
    /// partition.
    /// </summary>
    static void Add(RateLimiterOptions options, string name, int perMinute) =>
        options.AddPolicy(name, context => RateLimitPartition.GetFixedWindowLimiter(
            context.Connection.RemoteIpAddress ?? IPAddress.None,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
}
