// Standalone entry of the account service; the real composition lands with the service itself.
var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.Run();
