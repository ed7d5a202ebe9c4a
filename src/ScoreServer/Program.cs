/*
 * Runs the server's command line on the console streams and returns its exit code.
 */
using Brunela.ScoreServer;

return await ServerCommand.RunAsync(args, Console.Out, Console.Error);
