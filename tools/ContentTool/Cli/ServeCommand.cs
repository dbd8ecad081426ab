/*
 * Defines the serve subcommand, which starts a DevServer on a published folder, waits for the
 * token to be cancelled, then disposes the server and returns 0.
 */
using System.CommandLine;
using Morvane.Tools.ContentTool.Serving;

namespace Morvane.Tools.ContentTool.Cli;

internal static class ServeCommand
{
    public static Command Create(ToolCli cli)
    {
        var folder = new Option<string>("--folder") { Description = "The published folder to serve (an Http or Bucket layout).", Required = true };
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1; 0 picks a free one.", DefaultValueFactory = _ => 8080 };
        var command = new Command("serve", "Serve a published folder over HTTP on loopback, with range requests, until interrupted.") { folder, port };
        command.SetAction((parse, token) => cli.RunAsync(parse, async console =>
        {
            var server = await DevServer.StartAsync(parse.GetValue(folder)!, parse.GetValue(port), token);
            await using (server)
            {
                // The address comes from the server and not from the option, because with --port 0
                // the port is known only after the start.
                console.Line($"Serving {server.Folder} at http://{server.HostAndPort}/ (set the game's HttpServerAddress to {server.HostAndPort}); Ctrl+C or SIGTERM stops.");
                try
                {
                    // The server answers requests while this waits. An infinite delay ends only by
                    // cancellation, so the catch below is the normal way out.
                    await Task.Delay(Timeout.Infinite, token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    // A signal is the way a development server is meant to end, so it is a success.
                }
            }

            // Reached after the block has disposed the server, so the server has stopped when this
            // is printed.
            console.Line($"Stopped serving {server.Folder}; nothing was left undone.");
            return 0;
        }));
        return command;
    }
}
