var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/", () => "promo server");
app.Run();
