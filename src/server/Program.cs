/*
 * Answers --help or -h without opening a database; otherwise builds the server and blocks until
 * shutdown.
 */
using Brixel.Server;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(ServerApp.Usage);
    return 0;
}
var app = ServerApp.Build(args);
app.Run();
return 0;
