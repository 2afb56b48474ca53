/*
 * Runs as a child server when the arguments ask for it, otherwise hosts the app until shutdown.
 */
using Dicemoor.Server.Hosting;

if (ChildServer.Requested(args)) return await ChildServer.RunAsync(args);
var app = ServerHost.Build(args);
await app.RunAsync();
return 0;
