using System.Net;

namespace ParkingGame.Backend.Identity.Development;

/// <summary>The development provider answers callers on this machine only.</summary>
internal sealed class LoopbackOnlyFilter : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        IsLoopback(context.HttpContext.Connection.RemoteIpAddress)
            ? next(context)
            : ValueTask.FromResult<object?>(Results.Json(new { error = "forbidden", error_description = "The development identity provider answers local callers only." }, statusCode: StatusCodes.Status403Forbidden));

    internal static bool IsLoopback(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
}
