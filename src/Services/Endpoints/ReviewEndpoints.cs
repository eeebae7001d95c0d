/*
 * Hands out review tickets and accepts one review against each. The handlers check only the shape
 * of the input; whether a ticket is known and unused is decided by the repository, which both
 * routes share as a singleton.
 */
using Kestavon.Services.Storage;

namespace Kestavon.Services.Endpoints;

/// <summary>Store reviews: GET /review/ticket answers {ticket}; POST /review {ticket, stars 1-5} stores one review
/// on that ticket (an unknown or used ticket: 404).</summary>
public sealed class ReviewEndpoints : IEndpointGroup
{
    public sealed record ReviewRequest(string? Ticket, int? Stars);

    public void AddServices(IServiceCollection services, ServicesContext context) =>
        services.AddSingleton(new ReviewRepository(context.Database));

    public void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        app.MapGet("/review/ticket", async (ReviewRepository repo, CancellationToken token) =>
            Results.Json(new { ticket = await repo.IssueTicketAsync(token) }));

        app.MapPost("/review", async (ReviewRequest request, ReviewRepository repo, CancellationToken token) =>
        {
            // A missing star count fails the range pattern just as 0 and 6 do, so Stars.Value
            // below has a number.
            if (!AttributionEndpoints.IsId(request.Ticket) || request.Stars is not (>= 1 and <= 5))
                return Results.BadRequest(new { error = "a review needs its ticket and 1 to 5 stars" });
            // False covers unknown and used tickets alike, so the caller cannot tell which it was.
            return await repo.ReviewAsync(request.Ticket!, request.Stars.Value, token)
                ? Results.Json(new { stars = request.Stars })
                : Results.NotFound(new { error = "unknown or used ticket" });
        });
    }
}
