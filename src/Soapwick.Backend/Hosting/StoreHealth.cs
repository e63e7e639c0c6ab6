using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Soapwick.Backend.Http;
using Soapwick.Backend.Store;

namespace Soapwick.Backend.Hosting;

/// <summary>
/// <c>/health</c>: 200 <c>{"status":"healthy"}</c> while the store answers a query, 503 <c>{"status":"unhealthy"}</c>
/// when it does not (a PostgreSQL server gone, a SQLite file that cannot be read) or takes longer than
/// <see cref="Timeout"/>. For a service manager or a load balancer on this machine; it says nothing of what is stored.
/// </summary>
static class StoreHealth
{
    public const string Path = "/health";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public static IServiceCollection AddStoreHealth(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<StoreCheck>("store", HealthStatus.Unhealthy, [], Timeout);
        return services;
    }

    public static void Map(WebApplication app) => app.MapHealthChecks(Path, new HealthCheckOptions
    {
        ResponseWriter = (context, report) =>
        {
            var status = report.Status == HealthStatus.Healthy ? "healthy" : "unhealthy";
            var body = JsonSerializer.SerializeToUtf8Bytes(new HealthAnswer(status), BackendJson.Default.HealthAnswer);
            context.Response.ContentType = JsonAnswers.ContentType;
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
        },
    });

    /// <summary>One read of the smallest listing: it goes through the connection and the tables as every request does.</summary>
    sealed class StoreCheck(IBackendStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            await store.ReadDevicesAsync(1, cancellationToken);
            return HealthCheckResult.Healthy();
        }
    }
}

/// <summary><c>{"status": "healthy" | "unhealthy"}</c>.</summary>
sealed record HealthAnswer(string Status);
