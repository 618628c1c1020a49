/*
 * Starts the server: preparation must finish before it begins running.
 */
using Tidecatcher.Server;

var app = ServerApp.Build(args);
await app.PrepareAsync();
await app.RunAsync();
