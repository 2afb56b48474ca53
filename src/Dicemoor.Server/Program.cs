using Dicemoor.Server.Hosting;

var app = ServerHost.Build(args);
app.Run();
