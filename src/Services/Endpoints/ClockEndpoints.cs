namespace Kestavon.Services.Endpoints;

/// <summary>GET /time: 204 with the served time in the Date header (UTC, HTTP date form).</summary>
public sealed class ClockEndpoints : IEndpointGroup
{
    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapGet("/time", (HttpResponse response) =>
        {
            response.Headers.Date = context.Clock.UtcNow.ToString("R");
            response.Headers.CacheControl = "no-store";
            return Results.NoContent();
        });
}

/// <summary>POST /test/clock {offsetSeconds}: moves the served time that far from the machine's.</summary>
public sealed class ClockTestControls : IEndpointGroup
{
    /// <summary>A hundred years either way.</summary>
    public const double MaxOffsetSeconds = 100 * 366 * 86400.0;

    public sealed record ClockRequest(double? OffsetSeconds);

    public void Map(IEndpointRouteBuilder app, ServicesContext context) =>
        app.MapPost("/test/clock", async (ClockRequest request, CancellationToken token) =>
        {
            if (request.OffsetSeconds is not double s || !double.IsFinite(s) || Math.Abs(s) > MaxOffsetSeconds)
                return Results.BadRequest(new { error = "offsetSeconds must be a number of seconds within 100 years" });
            await context.Clock.SetOffsetAsync(s, token);
            return Results.Json(new { offsetSeconds = s, now = context.Clock.UtcNow.ToString("O") });
        });
}
