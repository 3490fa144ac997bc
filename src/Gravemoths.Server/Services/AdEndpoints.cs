/*
 * Serves ads over HTTP and stores what became of them. The GET route asks the catalogue for the
 * next ad of a known placement, and the POST route checks a client's report against that same
 * catalogue before inserting it into ad_results. Each accepted report also trims the table, so it
 * needs no separate cleanup job.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Gravemoths.Server;

/// <summary>The ad service: the next ad of a placement from the catalogue, and what became of it.</summary>
public static class AdEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerServices services)
    {
        app.MapGet("/ads/{placement}", (string placement) =>
        {
            if (!AdCatalogue.PlacementNames.Contains(placement)) return ServicesEndpoints.Problem(404, "no such placement");
            return services.Ads.Next(placement) is { } ad ? Results.Json(ad) : ServicesEndpoints.Problem(404, "no ad for this placement");
        });

        app.MapPost("/ads/results", (AdResultRequest request) =>
        {
            // Fields missing from the JSON arrive as null and become empty strings, so the lookups
            // below work on non-null values.
            string id = request.AdId ?? "", placement = request.Placement ?? "", result = request.Result ?? "";
            if (services.Ads.Find(id) is not { } ad) return ServicesEndpoints.Problem(404, "no such ad");
            if (!ad.Placements.Contains(placement)) return ServicesEndpoints.Problem(400, "placement: not one of this ad's");
            if (!AdCatalogue.ResultNames.Contains(result)) return ServicesEndpoints.Problem(400, "result: finished, skipped or failed");
            services.Database.Write((c, t) =>
            {
                using var command = ServicesDatabase.Command(c, t, "INSERT INTO ad_results (ad_id, placement, result, at) VALUES ($id, $p, $r, $at)",
                    ("$id", id), ("$p", placement), ("$r", result), ("$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                // Has to run before the trim and on the same connection, because
                // last_insert_rowid() reads the id given here. With id 1500 and a limit of 1000,
                // ids up to 500 go and 501 to 1500 stay.
                command.ExecuteNonQuery();
                // Ids only grow, so the oldest rows beyond the limit are a range of the key.
                using var trim = ServicesDatabase.Command(c, t, "DELETE FROM ad_results WHERE id <= last_insert_rowid() - $keep",
                    ("$keep", (long)Math.Max(1, services.Options.MaxAdResults)));
                return trim.ExecuteNonQuery();
            });
            return Results.NoContent();
        });
    }

    public sealed record AdResultRequest(string? AdId, string? Placement, string? Result);
}
