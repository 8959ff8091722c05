namespace Lunetra.OrderServer.Hosting;

// Lets a second process tell that the port is already served by one of us.
public static class HealthEndpoint
{
    public const string Path = LocalServer.HealthPath;
    public const string Text = LocalServer.HealthText;

    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet(Path, () => Results.Text(Text, "text/plain; charset=utf-8"));
        return app;
    }
}
