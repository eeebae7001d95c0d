namespace Kestavon.Services.Endpoints;

/// <summary>
/// One group of endpoints that belong to one service (the clock, remote configuration, the store ...).
/// To add a service: write a class implementing this interface in Endpoints/ (its routes under its own prefix,
/// its repositories in Storage/, its tables as a new numbered migration in both Storage/Migrations folders),
/// then add one line to <see cref="EndpointGroups.All"/>. Routes that only tests may call go in
/// <see cref="EndpointGroups.TestControls"/> and are served only with --test-controls. Both methods run while the
/// storage is still being migrated: they make objects and routes, and touch the storage only from a handler.
/// </summary>
public interface IEndpointGroup
{
    /// <summary>Registers what the group's handlers take from the container (repositories, options).</summary>
    void AddServices(IServiceCollection services, ServicesContext context) { }

    void Map(IEndpointRouteBuilder app, ServicesContext context);
}

/// <summary>The one list of the program's endpoint groups.</summary>
public static class EndpointGroups
{
    public static readonly IEndpointGroup[] All =
    [
        new HealthEndpoints(),
        new ClockEndpoints(),
        new AuthEndpoints(),
        new CloudDocumentEndpoints(),
        new ConfigEndpoints(),
        new AttributionEndpoints(),
        new InviteEndpoints(),
        new ReviewEndpoints(),
        new StoreEndpoints(),
        new FreecashEndpoints(),
    ];

    /// <summary>Served only with --test-controls; without it these routes answer 404.</summary>
    public static readonly IEndpointGroup[] TestControls =
    [
        new ClockTestControls(),
        new AttributionTestControls(),
        new StoreTestControls(),
    ];

    internal static void AddServices(IServiceCollection services, ServicesContext context)
    {
        foreach (var g in Groups(context)) g.AddServices(services, context);
    }

    internal static void Map(IEndpointRouteBuilder app, ServicesContext context)
    {
        foreach (var g in Groups(context)) g.Map(app, context);
    }

    private static IEnumerable<IEndpointGroup> Groups(ServicesContext context) =>
        context.Options.TestControls ? All.Concat(TestControls) : All;
}
