using Waterworks.Server;

var builder = WebApplication.CreateBuilder(args);
ServerConfig.Add(builder.Configuration, args);
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(Setup.DefaultUrl);
builder.AddServer();

var app = builder.Build();
var stopping = app.Lifetime.ApplicationStopping; // read now: a failed start disposes the services
try
{
    app.UseServer();
    app.Run();
}
catch (Exception e) when (StartupRefusal.In(e) is { } refusal)
{
    // One line the operator can act on, and an exit code a supervisor can tell apart.
    Console.Error.WriteLine("waterworks-server: " + refusal.Message);
    return refusal.ExitCode;
}
catch (OperationCanceledException) when (stopping.IsCancellationRequested)
{
    // Told to stop (or its input ended) while it was still starting: a stop like any other.
}
return 0;

public partial class Program;
