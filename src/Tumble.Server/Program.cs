/*
 * Hands the arguments to Cli.RunAsync, whose result becomes the exit code.
 */
using Tumble.Server;

return await Cli.RunAsync(args);
