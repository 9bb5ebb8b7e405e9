using System.Net;
using Microsoft.Extensions.Options;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>
/// The development provider answers callers on this machine only: connected from loopback and
/// naming this machine. A web page whose own name was pointed at 127.0.0.1 (DNS rebinding) connects
/// from loopback too, but its browser still sends that name as the Host.
/// </summary>
internal sealed class LoopbackOnlyFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        IsLoopback(context.HttpContext.Connection.RemoteIpAddress) && NamesThisMachine(context.HttpContext)
            ? next(context)
            : ValueTask.FromResult<object?>(Results.Json(new { error = "forbidden", error_description = "The development identity provider answers local callers only." }, statusCode: StatusCodes.Status403Forbidden));

    internal static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>The Host is a loopback address, "localhost" or the configured base address; a request without one comes from no browser.</summary>
    internal static bool NamesThisMachine(HttpContext http)
    {
        var host = http.Request.Host;
        if (!host.HasValue) return true;
        var name = host.Host;
        if (string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (IPAddress.TryParse(name.Trim('[', ']'), out var address) && IsLoopback(address)) return true;
        var configured = http.RequestServices?.GetService<IOptions<IdentityOptions>>()?.Value.Development.BaseUrl;
        return Uri.TryCreate(configured, UriKind.Absolute, out var self) && string.Equals(self.Host, name, StringComparison.OrdinalIgnoreCase);
    }
}
