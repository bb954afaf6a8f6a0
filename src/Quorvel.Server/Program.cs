/*
 * Passes the arguments and console streams on, returning the exit code.
 */
using Quorvel.Server;

return await ServiceCommandLine.RunAsync(args, Console.In, Console.Out, Console.Error);
