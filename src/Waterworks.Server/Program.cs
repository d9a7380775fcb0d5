using Waterworks.Server;

var builder = WebApplication.CreateBuilder(args);
ServerConfig.Add(builder.Configuration, args);
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(Setup.DefaultUrl);
builder.AddServer();

var app = builder.Build();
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
return 0;

public partial class Program;
