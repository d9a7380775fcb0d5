using Waterworks.Server;

var builder = WebApplication.CreateBuilder(args);
ServerConfig.Add(builder.Configuration, args);
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(Setup.DefaultUrl);
builder.AddServer();

var app = builder.Build();
app.UseServer();
app.Run();

public partial class Program;
