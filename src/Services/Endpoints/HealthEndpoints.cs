/*
 * Reports the running build together with the storage kind and schema number held in the shared
 * context.
 */
using System.Reflection;

namespace Kestavon.Services.Endpoints;

/// <summary>GET /health: {version, storage ("sqlite" | "postgresql"), schema}.</summary>
public sealed class HealthEndpoints : IEndpointGroup
{
    /// <summary>
    /// Anything from '+' on is cut, so "1.4.0+abc" gives "1.4.0"; "0" stands in when the attribute
    /// is absent.
    /// </summary>
    public static readonly string Version =
        typeof(HealthEndpoints).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>
    /// The schema is read per request because routes are mapped before the migrations set it.
    /// </summary>
    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapGet("/health", () => Results.Json(new { version = Version, storage = context.Database.StorageName, schema = context.Schema }));
}
